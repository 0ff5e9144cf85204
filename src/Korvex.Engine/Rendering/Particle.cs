using System.Numerics;

namespace Korvex.Engine.Rendering;

/// <summary>One live particle of a <see cref="ParticleSystem"/> (world space).</summary>
public struct Particle
{
    public Vector3 Position;
    /// <summary>Metres per second.</summary>
    public Vector3 Velocity;
    /// <summary>Seconds lived so far.</summary>
    public float Age;
    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;
    /// <summary>Side of its quad in metres at birth.</summary>
    public float StartSize;
    /// <summary>The height its quad is drawn clear of (world y), or negative infinity for none.</summary>
    public float Floor;

    /// <summary>0 at birth to 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? MathEx.Clamp01(Age / Lifetime) : 1f;
}
