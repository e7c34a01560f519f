/*
 * Keeps a row of markers in step with a ScrollPage: Start hooks the page callback, and each call
 * adds or removes markers to match the page count before switching on the current one.
 */
using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>One marker toggle per page of a page view, the current page's switched on.</summary>
public sealed class ScrollPageMark : Behaviour
{
    public ScrollPage? scrollPage;
    public ToggleGroup? toggleGroup;
    public Toggle? togglePrefab;
    public readonly List<Toggle> toggleList = new();

    protected override void Start()
    {
        if (scrollPage is not null) scrollPage.OnPageChanged = OnScrollPageChanged;
    }

    public void OnScrollPageChanged(int pageCount, int currentPageIndex)
    {
        if (togglePrefab is null || toggleGroup is null) return;
        while (toggleList.Count < pageCount)
        {
            var marker = Instantiate(togglePrefab.GameObject);
            marker.SetActive(true);
            marker.Transform.SetParent(toggleGroup.Transform, true);
            // Set after parenting because both values are relative to the new parent.
            marker.Transform.LocalScale = Vector3.One;
            marker.Transform.LocalPosition = Vector3.Zero;
            toggleList.Add(marker.GetComponent<Toggle>()!);
        }
        // Surplus markers go from the end so the remaining indices still match their pages: with 5
        // markers and 3 pages, index 4 goes, then 3.
        while (toggleList.Count > pageCount)
        {
            var last = toggleList[^1];
            toggleList.RemoveAt(toggleList.Count - 1);
            DestroyImmediate(last.GameObject);
        }
        if (currentPageIndex >= 0 && currentPageIndex < toggleList.Count) toggleList[currentPageIndex].IsOn = true;
    }
}
