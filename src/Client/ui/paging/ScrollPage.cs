using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>
/// Page snapping for a horizontal scroll view: one page per active child of the content, evenly
/// spread over the normalized position; after a drag the view glides to the page nearest the
/// release point, biased towards the swipe's direction so that a short swipe still turns a page.
/// The bias and the previous release point are shared by every page view.
/// </summary>
public sealed class ScrollPage : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public delegate void PageChanged(int count, int index);

    public ScrollRect? rect;
    public readonly List<float> pages = new();
    public int currentPageIndex = -1;
    public float smooting = 5;
    public float targethorizontal;
    public bool isDrag;
    public PageChanged? OnPageChanged;
    public float startime;
    public float delay = 0.1f;

    /// <summary>The position at the previous end of drag of any page view.</summary>
    public static float prePos;
    /// <summary>The swipe bias set by the last page update of any page view.</summary>
    public static float thresholdValue;

    protected override void Start()
    {
        rect = GetComponent<ScrollRect>();
        startime = Time.Elapsed;
    }

    protected override void Update()
    {
        if (rect is null || Time.Elapsed - startime < delay) return;
        UpdatePages();
        if (isDrag || pages.Count == 0) return;
        rect.HorizontalNormalizedPosition = Mathf.Lerp(rect.HorizontalNormalizedPosition, targethorizontal, Time.DeltaTime * smooting);
    }

    void UpdatePages()
    {
        var content = rect!.Content;
        if (content is null) return;
        int count = 0;
        for (int i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i).GameObject.ActiveSelf) count++;
        if (count != pages.Count)
        {
            if (count != 0)
            {
                pages.Clear();
                for (int i = 0; i < count; i++) pages.Add(count == 1 ? 0 : i / (float)(count - 1));
            }
            OnEndDrag(null);
        }
        thresholdValue = pages.Count switch { 2 => 0.5f, 3 => 0.2f, 4 => 0.11f, 5 or 6 => 0.1f, _ => 0f };
    }

    public void OnBeginDrag(PointerEventData eventData) => isDrag = true;

    public void OnEndDrag(PointerEventData? eventData)
    {
        isDrag = false;
        if (rect is null) return;
        float p = rect.HorizontalNormalizedPosition;
        float v = p < prePos ? thresholdValue : -thresholdValue;
        prePos = p;
        if (pages.Count == 0) return;
        int best = 0;
        float bestOff = MathF.Abs(pages[0] - p + v);
        for (int i = 1; i < pages.Count; i++)
        {
            float off = MathF.Abs(pages[i] - p + v);
            if (off < bestOff) { best = i; bestOff = off; }
        }
        if (best != currentPageIndex)
        {
            currentPageIndex = best;
            OnPageChanged?.Invoke(pages.Count, best);
        }
        targethorizontal = pages[best];
    }
}
