namespace Tavrin.Engine;

/// <summary>
/// An emitter of particles, simulated each frame in scaled (or unscaled) time: an emission cycle
/// of <see cref="Duration"/> seconds, looping or once, after a start delay, with a rate over time
/// and bursts; each particle has a lifetime, speed, size, rotation and colour at birth, and size,
/// colour and spin over its life; gravity pulls it. Particles start from a <see cref="Shape"/>
/// and live in local or world space. Drawn by the <see cref="ParticleSystemRenderer"/> on the
/// same object (added when missing). Operations with <c>withChildren</c> also act on every
/// particle system below the object, inactive ones included.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private static uint s_seedCounter = 0x2545F491u;

    // Serialized fields: read from templates by these names and kept by instancing.
    [SerializeField] private float duration = 5f;
    [SerializeField] private bool loop = true;
    [SerializeField] private bool prewarm;
    [SerializeField] private ParticleRange startDelay = 0f;
    [SerializeField] private ParticleRange startLifetime = 5f;
    [SerializeField] private ParticleRange startSpeed = 5f;
    [SerializeField] private ParticleRange startSize = 1f;
    [SerializeField] private ParticleRange startRotation = 0f;
    [SerializeField] private Color startColor = Color.White;
    [SerializeField] private float gravityModifier;
    [SerializeField] private ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    [SerializeField] private ParticleSystemScalingMode scalingMode = ParticleSystemScalingMode.Local;
    [SerializeField] private float simulationSpeed = 1f;
    [SerializeField] private bool useUnscaledTime;
    [SerializeField] private int maxParticles = 1000;
    [SerializeField] private bool playOnAwake = true;
    [SerializeField] private bool emissionEnabled = true;
    [SerializeField] private float rateOverTime = 10f;
    [SerializeField] private List<ParticleBurst> bursts = new();
    [SerializeField] private ParticleShape shape = ParticleShape.Default;
    [SerializeField] private AnimationCurve? sizeOverLifetime;
    [SerializeField] private ColorGradient? colorOverLifetime;
    [SerializeField] private ParticleRange rotationOverLifetime = 0f;
    [SerializeField] private bool useAutoRandomSeed = true;
    [SerializeField] private uint randomSeed;

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private bool playing;
    private bool paused;
    private bool emitting;
    private float time;
    private float delayLeft;
    private float emitDebt;
    private ParticleRandom random;

    /// <summary>Gravity the modifier scales (world units per second squared).</summary>
    public static Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public float Duration { get => duration; set => duration = value > 0.05f ? value : 0.05f; }
    public bool Loop { get => loop; set => loop = value; }
    public bool Prewarm { get => prewarm; set => prewarm = value; }
    public ParticleRange StartDelay { get => startDelay; set => startDelay = value; }
    public ParticleRange StartLifetime { get => startLifetime; set => startLifetime = value; }
    public ParticleRange StartSpeed { get => startSpeed; set => startSpeed = value; }
    public ParticleRange StartSize { get => startSize; set => startSize = value; }
    /// <summary>Rotation at birth about the view axis, in degrees.</summary>
    public ParticleRange StartRotation { get => startRotation; set => startRotation = value; }
    public Color StartColor { get => startColor; set => startColor = value; }
    public float GravityModifier { get => gravityModifier; set => gravityModifier = value; }
    public ParticleSystemSimulationSpace SimulationSpace { get => simulationSpace; set => simulationSpace = value; }
    public ParticleSystemScalingMode ScalingMode { get => scalingMode; set => scalingMode = value; }
    public float SimulationSpeed { get => simulationSpeed; set => simulationSpeed = Math.Max(0f, value); }
    public bool UseUnscaledTime { get => useUnscaledTime; set => useUnscaledTime = value; }
    public int MaxParticles { get => maxParticles; set => maxParticles = Math.Max(0, value); }
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }
    public bool EmissionEnabled { get => emissionEnabled; set => emissionEnabled = value; }
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get => rateOverTime; set => rateOverTime = Math.Max(0f, value); }
    public List<ParticleBurst> Bursts => bursts;
    public ParticleShape Shape { get => shape; set => shape = value; }

    /// <summary>Sets the emission shape in one call (scripts cannot change the fields of a shape value in place).</summary>
    public void SetShape(ParticleSystemShapeType type, float radius = 1f, float angle = 25f, float arc = 360f, bool emitFromEdge = false)
        => shape = new ParticleShape { Type = type, Radius = radius, Angle = angle, Arc = arc, BoxSize = shape.BoxSize == Vector3.Zero ? Vector3.One : shape.BoxSize, EmitFromEdge = emitFromEdge };
    /// <summary>Size factor over the normalized age (0..1); null keeps the start size.</summary>
    public AnimationCurve? SizeOverLifetime { get => sizeOverLifetime; set => sizeOverLifetime = value; }
    /// <summary>Colour factor over the normalized age; null keeps the start colour.</summary>
    public ColorGradient? ColorOverLifetime { get => colorOverLifetime; set => colorOverLifetime = value; }
    /// <summary>Spin in degrees per second, drawn per particle.</summary>
    public ParticleRange RotationOverLifetime { get => rotationOverLifetime; set => rotationOverLifetime = value; }
    public bool UseAutoRandomSeed { get => useAutoRandomSeed; set => useAutoRandomSeed = value; }
    /// <summary>The seed used at each play when <see cref="UseAutoRandomSeed"/> is off.</summary>
    public uint RandomSeed { get => randomSeed; set => randomSeed = value; }

    /// <summary>True from Play until stopped, or until a one-shot cycle ended and its last particle died; false while paused.</summary>
    public bool IsPlaying => playing && !paused;
    public bool IsPaused => paused;
    public bool IsStopped => !playing && !paused && count == 0;
    /// <summary>True while the system still makes new particles.</summary>
    public bool IsEmitting => playing && emitting;
    public int ParticleCount => count;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time { get => time; set => time = Mathf.Clamp(value, 0f, duration); }

    // ----- lifecycle -----

    protected override void Awake()
    {
        if (GameObject.GetComponent<ParticleSystemRenderer>() is null) GameObject.AddComponent<ParticleSystemRenderer>();
    }

    protected override void OnEnable()
    {
        if (playOnAwake) PlaySelf(restart: true);
    }

    protected override void Update()
    {
        if (EngineHost.Current is not { } host) return;
        float dt = useUnscaledTime ? host.Timing.UnscaledDeltaTime : host.Timing.FrameDeltaTime;
        Advance(dt * simulationSpeed);
    }

    // ----- playback -----

    public void Play() => Play(true);

    /// <summary>Starts the system (from the start of a cycle when it was stopped); a paused system resumes.</summary>
    public void Play(bool withChildren)
    {
        if (withChildren) foreach (var ps in Family()) ps.PlaySelf(restart: false);
        else PlaySelf(restart: false);
    }

    public void Stop() => Stop(true, ParticleSystemStopBehavior.StopEmitting);
    public void Stop(bool withChildren) => Stop(withChildren, ParticleSystemStopBehavior.StopEmitting);

    /// <summary>Ends emission; live particles finish their lives unless the behaviour clears them.</summary>
    public void Stop(bool withChildren, ParticleSystemStopBehavior stopBehavior)
    {
        if (withChildren) foreach (var ps in Family()) ps.StopSelf(stopBehavior);
        else StopSelf(stopBehavior);
    }

    public void Pause() => Pause(true);

    /// <summary>Freezes the system and its particles until Play.</summary>
    public void Pause(bool withChildren)
    {
        if (withChildren) foreach (var ps in Family()) ps.PauseSelf();
        else PauseSelf();
    }

    public void Clear() => Clear(true);

    /// <summary>Removes every live particle; playback state is kept.</summary>
    public void Clear(bool withChildren)
    {
        if (withChildren) foreach (var ps in Family()) ps.count = 0;
        else count = 0;
    }

    public bool IsAlive() => IsAlive(true);

    /// <summary>True while the system emits, waits for its start delay or has live particles (with children: any of them).</summary>
    public bool IsAlive(bool withChildren)
    {
        if (!withChildren) return AliveSelf;
        foreach (var ps in Family()) if (ps.AliveSelf) return true;
        return false;
    }

    private bool AliveSelf => !IsDestroyed && (count > 0 || playing && (emitting || delayLeft > 0f));

    /// <summary>Runs the simulation forward by <paramref name="t"/> seconds at once (from the start when <paramref name="restart"/>), then leaves it paused.</summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        if (!withChildren) { SimulateSelf(t, restart); return; }
        foreach (var ps in Family()) ps.SimulateSelf(t, restart);
    }

    private void SimulateSelf(float t, bool restart)
    {
        if (restart) { count = 0; playing = false; paused = false; }
        if (!playing) PlaySelf(restart: true);
        paused = false;
        AdvanceInSteps(Math.Max(0f, t));
        paused = true;
    }

    /// <summary>Emits <paramref name="count"/> particles now, whatever the playback state.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        if (!playing && !paused && this.count == 0) random = new ParticleRandom(NextSeed());
        EmitMany(count);
    }

    /// <summary>Copies up to <c>into.Length</c> live particles into the array; returns how many.</summary>
    public int GetParticles(Particle[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        int n = Math.Min(into.Length, count);
        Array.Copy(particles, into, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="size"/> of the array.</summary>
    public void SetParticles(Particle[] from, int size)
    {
        ArgumentNullException.ThrowIfNull(from);
        size = Math.Clamp(size, 0, Math.Min(from.Length, maxParticles));
        EnsureCapacity(size);
        Array.Copy(from, particles, size);
        count = size;
    }

    internal ReadOnlySpan<Particle> LiveParticles => particles.AsSpan(0, count);

    private IEnumerable<ParticleSystem> Family()
    {
        if (GameObjectOrNull is null) return new[] { this };
        return GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
    }

    private void PlaySelf(bool restart)
    {
        if (paused && !restart) { paused = false; return; }
        if (playing && !restart) return;
        paused = false;
        playing = true;
        emitting = emissionEnabled;
        time = 0f;
        emitDebt = 0f;
        random = new ParticleRandom(NextSeed());
        delayLeft = Math.Max(0f, startDelay.Sample(ref random));
        if (restart) count = 0;
        if (prewarm && loop)
        {
            float keepDelay = delayLeft;
            delayLeft = 0f;
            AdvanceInSteps(duration);
            delayLeft = keepDelay;
        }
    }

    private void StopSelf(ParticleSystemStopBehavior behavior)
    {
        playing = false;
        emitting = false;
        paused = false;
        delayLeft = 0f;
        time = 0f;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) count = 0;
    }

    private void PauseSelf()
    {
        if (playing || count > 0) paused = true;
    }

    private uint NextSeed()
    {
        if (!useAutoRandomSeed) return randomSeed;
        s_seedCounter = s_seedCounter * 1664525u + 1013904223u;
        return s_seedCounter;
    }

    private void AdvanceInSteps(float t)
    {
        const float step = 1f / 30f;
        while (t > 0f)
        {
            float dt = Math.Min(step, t);
            Advance(dt);
            t -= dt;
        }
    }

    /// <summary>One simulation step: live particles age and move, then new ones are emitted for the step's span of the cycle.</summary>
    internal void Advance(float dt)
    {
        if (paused || dt <= 0f) return;
        AgeParticles(dt);
        if (!playing) return;
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        if (emitting) EmitOver(dt);
        else if (!loop) time = Math.Min(duration, time + dt);
        if (!loop && !emitting && count == 0) playing = false;
    }

    private void EmitOver(float dt)
    {
        float t0 = time, t1 = time + dt;
        for (int guard = 0; guard < 64; guard++)
        {
            float end = Math.Min(t1, duration);
            emitDebt += rateOverTime * (end - t0);
            int n = (int)emitDebt;
            emitDebt -= n;
            foreach (var b in bursts)
            {
                int cycles = Math.Max(1, b.Cycles);
                for (int c = 0; c < cycles; c++)
                {
                    float bt = b.Time + c * Math.Max(0.0001f, b.Interval);
                    if (bt >= t0 && bt < end) n += b.Count;
                }
            }
            EmitMany(n);
            if (t1 < duration) { time = t1; return; }
            if (!loop)
            {
                time = duration;
                emitting = false;
                return;
            }
            t1 -= duration;
            t0 = 0f;
            if (t1 <= 0f) { time = 0f; return; }
        }
        time = 0f;
    }

    private void AgeParticles(float dt)
    {
        Vector3 g = Gravity * gravityModifier;
        if (g != Vector3.Zero && simulationSpace == ParticleSystemSimulationSpace.Local && GameObjectOrNull is not null)
            g = SimulationMatrix().Inverse.MultiplyVector(g);
        int i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }
    }

    private void EmitMany(int n)
    {
        if (n <= 0) return;
        n = Math.Min(n, maxParticles - count);
        if (n <= 0) return;
        EnsureCapacity(count + n);
        bool world = simulationSpace == ParticleSystemSimulationSpace.World;
        Matrix4x4 m = GameObjectOrNull is null ? Matrix4x4.Identity : SimulationMatrix();
        Vector3 shapeScale = scalingMode == ParticleSystemScalingMode.Shape && GameObjectOrNull is not null ? Transform.LocalScale : Vector3.One;
        float sizeScale = world ? MaxAbs(ScaleOf(m)) : 1f;
        for (int k = 0; k < n; k++)
        {
            SampleShape(ref random, out var pos, out var dir);
            pos = Vector3.Scale(pos, shapeScale);
            float speed = startSpeed.Sample(ref random);
            var velocity = dir * speed;
            if (world)
            {
                pos = m.MultiplyPoint3x4(pos);
                velocity = m.MultiplyVector(velocity);
            }
            float life = Math.Max(0.0001f, startLifetime.Sample(ref random));
            particles[count++] = new Particle
            {
                Position = pos,
                Velocity = velocity,
                Rotation = startRotation.Sample(ref random),
                AngularVelocity = rotationOverLifetime.Sample(ref random),
                StartSize = startSize.Sample(ref random) * sizeScale,
                StartColor = startColor,
                StartLifetime = life,
                RemainingLifetime = life,
                RandomSeed = random.NextUInt(),
            };
        }
    }

    private void EnsureCapacity(int n)
    {
        if (particles.Length >= n) return;
        int size = Math.Max(n, Math.Min(Math.Max(16, particles.Length * 2), Math.Max(n, maxParticles)));
        Array.Resize(ref particles, size);
    }

    private void SampleShape(ref ParticleRandom r, out Vector3 pos, out Vector3 dir)
    {
        var s = shape;
        switch (s.Type)
        {
            case ParticleSystemShapeType.Cone:
            {
                float a = r.NextFloat() * MathF.PI * 2f;
                float u = s.EmitFromEdge ? 1f : MathF.Sqrt(r.NextFloat());
                float cx = MathF.Cos(a) * u, cy = MathF.Sin(a) * u;
                pos = new Vector3(cx * s.Radius, cy * s.Radius, 0f);
                float spread = MathF.Tan(Mathf.Clamp(s.Angle, 0f, 89.9f) * Mathf.Deg2Rad);
                dir = new Vector3(cx * spread, cy * spread, 1f).Normalized;
                break;
            }
            case ParticleSystemShapeType.Circle:
            {
                float arc = (s.Arc <= 0f || s.Arc > 360f ? 360f : s.Arc) * Mathf.Deg2Rad;
                float a = r.NextFloat() * arc;
                float u = s.EmitFromEdge ? 1f : MathF.Sqrt(r.NextFloat());
                dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                pos = dir * (s.Radius * u);
                break;
            }
            case ParticleSystemShapeType.Box:
                pos = new Vector3((r.NextFloat() - 0.5f) * s.BoxSize.X, (r.NextFloat() - 0.5f) * s.BoxSize.Y, (r.NextFloat() - 0.5f) * s.BoxSize.Z);
                dir = Vector3.Forward;
                break;
            case ParticleSystemShapeType.Edge:
                pos = new Vector3((r.NextFloat() * 2f - 1f) * s.Radius, 0f, 0f);
                dir = Vector3.Up;
                break;
            case ParticleSystemShapeType.Sphere:
            {
                float z = r.NextFloat() * 2f - 1f;
                float a = r.NextFloat() * MathF.PI * 2f;
                float rr = MathF.Sqrt(Math.Max(0f, 1f - z * z));
                dir = new Vector3(rr * MathF.Cos(a), rr * MathF.Sin(a), z);
                float u = s.EmitFromEdge ? 1f : MathF.Cbrt(r.NextFloat());
                pos = dir * (s.Radius * u);
                break;
            }
            default:
                pos = Vector3.Zero;
                dir = Vector3.Forward;
                break;
        }
    }

    /// <summary>From local simulation space to the world: the emitter's frame for its scaling mode: the world matrix (hierarchy), or position and rotation with the local scale (local) or no scale (shape).</summary>
    public Matrix4x4 SimulationMatrix()
    {
        var t = Transform;
        return scalingMode switch
        {
            ParticleSystemScalingMode.Hierarchy => t.LocalToWorldMatrix,
            ParticleSystemScalingMode.Local => Matrix4x4.TRS(t.Position, t.Rotation, t.LocalScale),
            _ => Matrix4x4.TRS(t.Position, t.Rotation, Vector3.One),
        };
    }

    internal static Vector3 ScaleOf(in Matrix4x4 m)
        => new(new Vector3(m.M00, m.M10, m.M20).Magnitude, new Vector3(m.M01, m.M11, m.M21).Magnitude, new Vector3(m.M02, m.M12, m.M22).Magnitude);

    internal static float MaxAbs(Vector3 v) => Math.Max(Math.Abs(v.X), Math.Max(Math.Abs(v.Y), Math.Abs(v.Z)));

    /// <summary>The particle's size and colour now, from its start values and the over-lifetime settings.</summary>
    public void Appearance(in Particle p, out float size, out Color color)
    {
        float age = p.NormalizedAge;
        size = p.StartSize * (sizeOverLifetime is { Length: > 0 } c ? c.Evaluate(age) : 1f);
        color = p.StartColor;
        if (colorOverLifetime is { } g) color *= g.Evaluate(age);
    }
}
