using System.Numerics;

namespace Korvex.Engine.Rendering;

/// <summary>
/// Emits particles from its object's position, in a cone around its forward (+Z), and moves them in world space on
/// game time; drawn as camera-facing quads with the first material (or a soft round default) tinted by the colour
/// over life. Emission on or off with <see cref="Emitting"/>; <see cref="Emit"/> adds particles at once. Random
/// values come from the engine's seeded generator of effects (<see cref="EngineContext.EffectsRandom"/>), so a seed
/// reproduces the effect and the effect never changes a race. Without a window (unless
/// <see cref="EngineContext.EffectsWhenHeadless"/>) it neither emits nor moves anything.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitDebt;

    /// <summary>Continuous emission (<see cref="EmissionRate"/>) is on.</summary>
    public bool Emitting { get; set; } = true;
    /// <summary>Particles per second of game time while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime { get; set; } = 2f;
    /// <summary>Metres per second at birth.</summary>
    public float StartSpeed { get; set; } = 2f;
    /// <summary>Random extra speed 0..this, metres per second.</summary>
    public float StartSpeedRandom { get; set; }
    /// <summary>Half-angle of the emission cone in degrees (0: straight along forward; 180: every direction).</summary>
    public float Spread { get; set; } = 25f;
    /// <summary>Side of a particle's quad at birth, metres.</summary>
    public float StartSize { get; set; } = 0.5f;
    /// <summary>Size at death as a multiple of the start size.</summary>
    public float EndSizeMultiplier { get; set; } = 1f;
    /// <summary>Colour at birth and at death; in between it blends linearly.</summary>
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>Multiple of the world's gravity (9.81 m/s² down) acting on the particles.</summary>
    public float GravityModifier { get; set; }
    /// <summary>The most particles alive at once; extra emissions are dropped.</summary>
    public int MaxParticles { get; set; } = 1000;
    /// <summary>Random radius of the birth position around the object, metres.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>
    /// Metres below its birth point that a particle's quad is drawn clear of (the ground under a wheel's hub), so a
    /// puff growing on the ground never shows the hard edge where the ground cuts it; infinity: no floor.
    /// </summary>
    public float FloorBelowBirth { get; set; } = float.PositiveInfinity;
    /// <summary>Seconds a particle takes to fade in after its birth (no pop into view).</summary>
    public float FadeInTime { get; set; }
    /// <summary>
    /// Particles closer than this to the camera fade out (metres; 0: none): a puff drifting past the lens never fills
    /// the picture or hides what the camera follows.
    /// </summary>
    public float NearFadeDistance { get; set; }

    /// <summary>The drawn centre of a particle: its position, raised until its quad clears its floor.</summary>
    public Vector3 DrawnCenter(in Particle p, float size)
    {
        if (float.IsNegativeInfinity(p.Floor)) return p.Position;
        // The soft picture is all but clear in its outer half: a quad may reach that far below the floor unseen.
        float lowest = p.Floor + size * 0.5f * 0.5f;
        return p.Position.Y >= lowest ? p.Position : p.Position with { Y = lowest };
    }

    /// <summary>How visible a particle is from a camera at <paramref name="eye"/> (0 to 1), before its colour's alpha.</summary>
    public float Visibility(in Particle p, Vector3 center, Vector3 eye)
    {
        float v = 1f;
        if (FadeInTime > 0f) v = MathEx.Clamp01(p.Age / FadeInTime);
        if (NearFadeDistance > 0f)
        {
            float d = Vector3.Distance(center, eye);
            float near = MathEx.Clamp01((d - NearFadeDistance * 0.35f) / (NearFadeDistance * 0.65f));
            v *= near * near;
        }
        return v;
    }

    public int ParticleCount => _count;
    /// <summary>The live particles (valid until the next update).</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);
    public bool IsAlive => _count > 0 || Emitting;

    /// <summary>Starts continuous emission.</summary>
    public void Play() => Emitting = true;
    /// <summary>Stops continuous emission; live particles finish their lives.</summary>
    public void Stop() => Emitting = false;
    /// <summary>Removes every live particle.</summary>
    public void Clear() { _count = 0; _emitDebt = 0f; }

    /// <summary>The colour of a particle at a point of its life (0 birth, 1 death).</summary>
    public Color ColorAt(float normalizedAge) => Color.Lerp(StartColor, EndColor, normalizedAge);
    /// <summary>The quad side of a particle at a point of its life.</summary>
    public float SizeAt(in Particle p) => p.StartSize * MathEx.LerpUnclamped(1f, EndSizeMultiplier, p.NormalizedAge);

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var engine = EngineContext.Current;
        if (!engine.SimulatesEffects) return;
        var random = engine.EffectsRandom;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        float spread = MathEx.Clamp(Spread, 0f, 180f) * MathEx.Deg2Rad;
        for (int i = 0; i < count; i++)
        {
            if (_count >= MaxParticles) return;
            if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(Math.Max(MaxParticles, 1), _particles.Length * 2));
            // A direction uniformly spread over the cone's cap.
            float cosTheta = 1f - random.NextFloat() * (1f - MathF.Cos(spread));
            float sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - cosTheta * cosTheta));
            float phi = random.NextFloat() * MathF.Tau;
            var local = new Vector3(sinTheta * MathF.Cos(phi), sinTheta * MathF.Sin(phi), cosTheta);
            var dir = Vector3.Transform(local, rotation);
            var offset = ShapeRadius > 0f ? new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f)) * ShapeRadius : Vector3.Zero;
            _particles[_count++] = new Particle
            {
                Position = origin + offset,
                Velocity = dir * (StartSpeed + random.NextFloat() * StartSpeedRandom),
                Age = 0f,
                Lifetime = MathF.Max(0.001f, StartLifetime),
                StartSize = StartSize,
                Floor = float.IsFinite(FloorBelowBirth) ? origin.Y - FloorBelowBirth : float.NegativeInfinity,
            };
        }
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (the frame update does this on game time).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f || !EngineContext.Current.SimulatesEffects) return;
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i--] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
        }
        if (Emitting && EmissionRate > 0f)
        {
            _emitDebt += EmissionRate * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
        }
    }

    protected override void OnUpdate() => Simulate(Time.DeltaTime);

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(_particles[0].Position, Vector3.Zero);
            float maxSize = 0f;
            for (int i = 0; i < _count; i++)
            {
                b.Encapsulate(_particles[i].Position);
                maxSize = MathF.Max(maxSize, SizeAt(_particles[i]));
            }
            b.Size += new Vector3(maxSize);
            return b;
        }
    }
}
