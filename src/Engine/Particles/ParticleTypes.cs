namespace Tavrin.Engine;

/// <summary>Where particles live once emitted: moving with the emitter, or left in the world.</summary>
public enum ParticleSystemSimulationSpace { Local = 0, World = 1 }

/// <summary>Which scale of the emitter applies: the whole hierarchy's, its own local scale, or only the shape's.</summary>
public enum ParticleSystemScalingMode { Hierarchy = 0, Local = 1, Shape = 2 }

/// <summary>The volume or outline particles start from.</summary>
public enum ParticleSystemShapeType { None = 0, Cone = 1, Circle = 2, Box = 3, Edge = 4, Sphere = 5 }

/// <summary>What <see cref="ParticleSystem.Stop(bool, ParticleSystemStopBehavior)"/> does with live particles.</summary>
public enum ParticleSystemStopBehavior { StopEmittingAndClear = 0, StopEmitting = 1 }

/// <summary>A number drawn uniformly between two bounds (equal bounds give a constant).</summary>
[Serializable]
public struct ParticleRange
{
    public float Min;
    public float Max;

    public ParticleRange(float constant) { Min = constant; Max = constant; }
    public ParticleRange(float min, float max) { Min = min; Max = max; }

    internal readonly float Sample(ref ParticleRandom random) => Min == Max ? Min : Min + (Max - Min) * random.NextFloat();

    public static implicit operator ParticleRange(float constant) => new(constant);
    public override readonly string ToString() => Min == Max ? $"{Min}" : $"[{Min}, {Max}]";
}

/// <summary>A number of particles emitted at once at a time of the emission cycle, repeated <see cref="Cycles"/> times every <see cref="Interval"/> seconds.</summary>
[Serializable]
public struct ParticleBurst
{
    public float Time;
    public int Count;
    public int Cycles;
    public float Interval;

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        Time = time; Count = count; Cycles = Math.Max(1, cycles); Interval = interval;
    }
}

/// <summary>The shape particles start from, in the emitter's local space; cones, circles and edges emit along their local axes.</summary>
[Serializable]
public struct ParticleShape
{
    public ParticleSystemShapeType Type;
    /// <summary>Cone opening half-angle in degrees.</summary>
    public float Angle;
    public float Radius;
    /// <summary>Circle arc in degrees (360 = the whole circle).</summary>
    public float Arc;
    public Vector3 BoxSize;
    /// <summary>Emit from the outline only (circle, sphere, cone base).</summary>
    public bool EmitFromEdge;

    public static ParticleShape Default => new() { Type = ParticleSystemShapeType.Cone, Angle = 25f, Radius = 1f, Arc = 360f, BoxSize = Vector3.One };
}

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Rotation about the view axis, in degrees.</summary>
    public float Rotation;
    /// <summary>Degrees per second.</summary>
    public float AngularVelocity;
    public float StartSize;
    public Color StartColor;
    public float StartLifetime;
    public float RemainingLifetime;
    public uint RandomSeed;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => StartLifetime > 0f ? 1f - RemainingLifetime / StartLifetime : 1f;
}

/// <summary>A small seeded random source (xorshift), so that a seeded system plays the same every time.</summary>
public struct ParticleRandom
{
    private uint state;

    public ParticleRandom(uint seed) { state = seed == 0 ? 0x9E3779B9u : seed; }

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>A number in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);
}
