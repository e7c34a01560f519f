using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>
/// Snaps a banner strip after a swipe: past half an item the strip completes the step in the
/// swipe's direction, short of it it goes back. Exactly half an item completes a left swipe
/// and reverts a right one. Swipes are ignored while the item has no width.
/// </summary>
public sealed class BannerMove : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public GameObject? moveItem;
    public Transform? obj;
    public float stratPosition, endPosition;
    public bool canMove;
    public float distance;
    public float moveTime;
    public float moveSpeed = 5;
    public float itemWitgh;
    public bool isRight;
    public Vector3 objstartPosition;

    protected override void Start()
    {
        obj ??= Transform.Find("Container");
        itemWitgh = (moveItem?.Transform as RectTransform)?.Rect.Width ?? 0;
        canMove = false;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        canMove = false;
        stratPosition = Input.MousePosition.X;
        Debug.Log("start:" + stratPosition);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (obj is null) return;
        endPosition = Input.MousePosition.X;
        Debug.Log("end:" + endPosition);
        Swipe(endPosition - stratPosition);
    }

    /// <summary>Starts the snap for a swipe of the given screen distance (negative: to the left).</summary>
    public void Swipe(float swipe)
    {
        if (!(itemWitgh > 0) || obj is null) return;   // no width: the step would be undefined
        objstartPosition = obj.LocalPosition;
        float a = swipe % itemWitgh, b = MathF.Abs(a);
        if (a <= 0)
        {
            isRight = false;
            distance = b >= itemWitgh / 2 ? itemWitgh - b : a;
        }
        else
        {
            isRight = true;
            distance = b <= itemWitgh / 2 ? -a : itemWitgh - b;
        }
        moveTime = 0;
        canMove = true;
    }

    protected override void Update()
    {
        if (!canMove || obj is null) return;
        moveTime = MathF.Min(moveTime + Time.DeltaTime * moveSpeed, 1);
        var p = obj.LocalPosition;
        p.X = Mathf.Lerp(objstartPosition.X, objstartPosition.X + (isRight ? distance : -distance), moveTime);
        obj.LocalPosition = p;
        if (moveTime >= 1)
        {
            canMove = false;
            moveTime = 0;
        }
    }
}
