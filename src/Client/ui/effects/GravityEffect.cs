/*
 * Shifts a node around its resting place as the device tilts. Start takes the local position and
 * the current vertical reading as zero; Update eases its stored readings towards the sensor,
 * clamps them and rebuilds the position from that base, so offsets do not add up and other moves
 * of the node are overwritten.
 */
using Tavrin.Engine;

/// <summary>
/// A tilt parallax: shifts its node with the phone's tilt, up to <see cref="rangeWidth"/>
/// sideways and <see cref="rangeHeight"/> x 4/3 vertically, smoothing the readings per frame.
/// </summary>
public sealed class GravityEffect : Behaviour
{
    public float smooth = 0.3f;
    public float rangeWidth, rangeHeight;
    public bool isReverseX, isReverseY;
    float _ignoreAccel = 0.01f;
    float _currAccelX, _currAccelY, _baseAccelY;
    Vector3 _basePosition, _position;
    Transform? _target;

    protected override void Start()
    {
        _target = Transform;
        rangeWidth = MathF.Max(0, rangeWidth);
        rangeHeight = MathF.Max(0, rangeHeight);
        _basePosition = _position = _target.LocalPosition;
        _currAccelY = _baseAccelY = Input.Acceleration.Y;
        _currAccelX = 0;
    }

    protected override void Update()
    {
        if (_target is null || _target.IsDestroyed) return;
        var a = Input.Acceleration;
        if (MathF.Abs(a.X - _currAccelX) > _ignoreAccel) _currAccelX += (a.X - _currAccelX) * smooth;
        if (MathF.Abs(a.Y - _currAccelY) > _ignoreAccel) _currAccelY += (a.Y - _currAccelY) * smooth;
        _currAccelX = Math.Clamp(_currAccelX, -0.3f, 0.3f);
        // The band hangs on the tilt held at Start: with a base of -0.5 the reading stays within
        // -0.7 to -0.3, and at -0.3 dy is 0.2 / 0.15, about 1.33 times rangeHeight.
        _currAccelY = Math.Clamp(_currAccelY, _baseAccelY - 0.2f, _baseAccelY + 0.2f);
        float dx = _currAccelX / 0.3f * rangeWidth;
        float dy = (_currAccelY - _baseAccelY) / 0.15f * rangeHeight;
        if (isReverseX) dx = -dx;
        if (isReverseY) dy = -dy;
        _position = new Vector3(_basePosition.X + dx, _basePosition.Y + dy, _basePosition.Z);
        _target.LocalPosition = _position;
    }
}
