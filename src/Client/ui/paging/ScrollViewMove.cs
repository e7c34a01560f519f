/*
 * Shifts obj along X by the width of moveItem: MoveRight and MoveLeft go through Begin, which
 * records the start position and direction, then Update interpolates until moveTime reaches 1 and
 * clears the flags for the next request.
 */
using Tavrin.Engine;
using Tavrin.Engine.UI;

/// <summary>Slides a strip one item to the left or right on request, taking about 1 / <see cref="moveSpeed"/> seconds; requests during a step are dropped.</summary>
public sealed class ScrollViewMove : Behaviour
{
    public float moveSpeed = 3;
    public GameObject? moveItem;
    public Transform? obj;
    public bool isMove, isRight, isLeft, isMoving;
    public float moveTime;
    public float distance;
    public Vector3 startPosition;

    protected override void Start()
    {
        isMove = false;
        // Measured once; without a RectTransform it is 0, and steps then run without moving the
        // strip.
        distance = (moveItem?.Transform as RectTransform)?.Rect.Width ?? 0;
        obj ??= Transform.Find("Container");
    }

    public void MoveRight() => Begin(right: true);
    public void MoveLeft() => Begin(right: false);

    void Begin(bool right)
    {
        if (isMoving || obj is null) return;
        startPosition = obj.LocalPosition;
        moveTime = Time.DeltaTime;
        isMove = isMoving = true;
        if (right) isRight = true; else isLeft = true;
    }

    protected override void Update()
    {
        if (!isMove || obj is null) return;
        moveTime = MathF.Min(moveTime + Time.DeltaTime * moveSpeed, 1);
        var p = obj.LocalPosition;
        // A right step lowers X: from 100 with distance 300 it ends at -200, a left one at 400.
        p.X = Mathf.Lerp(startPosition.X, startPosition.X + (isRight ? -distance : distance), moveTime);
        obj.LocalPosition = p;
        if (moveTime < 1) return;
        if (isLeft) moveTime = 0;
        isMove = isMoving = isRight = isLeft = false;
    }
}
