using Tavrin.Engine;

/// <summary>
/// Moves one coin of a coin flight in its effect's local space: a burst from the start to a random
/// point on the upper half circle around it (back ease-out, so it overshoots and settles), then the
/// flight to the aim point (back ease-in: it pulls back a little, then speeds in), scaling on the way.
/// On arrival it runs its action once and destroys its object.
/// </summary>
public sealed class Hall_CoinMotion : Behaviour
{
    public Vector3 _scale1 = Vector3.One;
    public Vector3 _scale2 = Vector3.One;
    public Vector3 _scale3 = Vector3.One;
    /// <summary>Burst progress per second (the burst lasts 1/_expandSpeed s).</summary>
    public float _expandSpeed = 2f;
    public float _expandLenghtMin = 40f;
    public float _expandLenghtMax = 120f;
    /// <summary>Flight progress per second (the flight lasts 1/_moveSpeed s).</summary>
    public float _moveSpeed = 1.5f;

    private Vector3 _basePos;
    private Vector3 _aimPos;
    private float _t;
    private bool _expand;
    private Vector3 _curAimPos;
    private Vector3 _curAimPos2;
    private Action? _callBack;
    private bool _running;

    /// <summary>The random source of the burst direction and length (seed it for repeatable runs).</summary>
    internal static Random Random = new();

    /// <summary>Places the coin at basePos and prepares both phases; cb runs once on arrival.</summary>
    public void Init(Vector3 basePos, Vector3 aimPos, Action? cb)
    {
        Transform.LocalPosition = basePos;
        _callBack = cb;
        _basePos = basePos;
        _aimPos = aimPos;
        _expand = false;
        int angle = Random.Next(0, 180);
        float r = _expandLenghtMin + (float)Random.NextDouble() * (_expandLenghtMax - _expandLenghtMin);
        float rad = angle * 0.017453292f;
        _curAimPos = new Vector3(basePos.X + MathF.Cos(rad) * r, basePos.Y + MathF.Sin(rad) * r, 0f);
        _t = 0f;
        _running = true;
    }

    /// <summary>The burst point drawn by <see cref="Init"/>.</summary>
    internal Vector3 BurstPoint => _curAimPos;

    /// <summary>True in the flight phase.</summary>
    internal bool InFlight => _expand;

    protected override void Update()
    {
        if (!_running) return;
        float dt = Time.DeltaTime;
        if (!_expand)
        {
            _t += dt * _expandSpeed;
            if (_t >= 1f)
            {
                _expand = true;
                _basePos = _curAimPos;
                _curAimPos2 = _aimPos;
                _t = 0f;
                return;
            }
            float e = Tavrin_Hall_EaseFunc.BackEaseOut(_t);
            Transform.LocalScale = _scale1 + (_scale2 - _scale1) * e;
            Transform.LocalPosition = _basePos + (_curAimPos - _basePos) * e;
            return;
        }
        _t += dt * _moveSpeed;
        if (_t >= 1f)
        {
            _t = 1f;
            _running = false;
            var cb = _callBack;
            _callBack = null;
            cb?.Invoke();
            EngineObject.Destroy(GameObject);
            return;
        }
        float f = Tavrin_Hall_EaseFunc.BackEaseIn(_t);
        Transform.LocalScale = _scale2 + (_scale3 - _scale2) * f;
        Transform.LocalPosition = _basePos + (_curAimPos2 - _basePos) * f;
    }
}
