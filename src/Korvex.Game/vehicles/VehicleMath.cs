using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Rules and steps the car and the motorbike share: speed units, the wheel lists, sounds, the gear table and shift,
/// coasting drag, the limiter, slipstream, nitro and crash sounds. (What drivers and readers see of both is
/// <see cref="IVehicleDrive"/>.)
/// </summary>
internal static class VehicleMath
{
    public const float MphFactor = 2.237f;
    public const float KphFactor = 3.6f;

    /// <summary>Display units per metre per second.</summary>
    public static float SpeedFactor(bool kph) => kph ? KphFactor : MphFactor;

    /// <summary>A speed in m/s as the whole number the HUD shows; halves go to the even neighbour.</summary>
    public static float DisplaySpeed(float metresPerSecond, float factor) => MathF.Round(metresPerSecond * factor, MidpointRounding.ToEven);

    /// <summary>
    /// The upshift speed of every gear index: entry i = top × i / gears, the last entry top + 60, so the last usable
    /// gear is gears − 1. Fewer than 2 gears make no table: 2 are used instead, with a log line.
    /// </summary>
    public static float[] GearTable(float topSpeed, int numberOfGears)
    {
        if (numberOfGears < 2)
        {
            Debug.LogWarning($"A vehicle needs at least 2 gears, not {numberOfGears}; using 2.");
            numberOfGears = 2;
        }
        var table = new float[numberOfGears];
        for (int i = 0; i < numberOfGears; i++) table[i] = topSpeed * i / numberOfGears;
        table[numberOfGears - 1] = topSpeed + 60f;
        return table;
    }

    /// <summary>
    /// Appends one wheel (its model, its collider and the collider's <see cref="Wheels"/>) to the three lists; a wheel
    /// missing any of them is not added and gives false.
    /// </summary>
    public static bool AddWheel(Transform? visual, WheelCollider? collider, List<Transform> visuals, List<WheelCollider> colliders, List<Wheels> wheelsComponents)
    {
        var wheels = collider?.GetComponent<Wheels>();
        if (visual == null || collider == null || wheels == null) return false;
        visuals.Add(visual);
        colliders.Add(collider);
        wheelsComponents.Add(wheels);
        return true;
    }

    /// <summary>The looping engine sound starts, positional; the nitro loop is made ready, silent until nitro burns.</summary>
    public static void SetupAudio(AudioSource? engine, AudioClip? engineSound, AudioSource? nitro, AudioClip? nitroSound)
    {
        if (engine != null)
        {
            PositionalLoop(engine, engineSound);
            engine.Play();
        }
        if (nitro != null)
        {
            PositionalLoop(nitro, nitroSound);
            nitro.Stop();
        }
    }

    private static void PositionalLoop(AudioSource source, AudioClip? clip)
    {
        source.Clip = clip;
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.MinDistance = 3f;
    }

    /// <summary>
    /// The gear after one frame's shift by the displayed speed: at most one step up (only while
    /// <paramref name="shiftWheel"/> turns forwards and below the last entry of the table) and then one step down;
    /// then the engine sound follows: pitch towards speed / the gear's upshift speed + 1, volume towards
    /// |throttle| + 0.75, by at most 0.05 a frame each.
    /// </summary>
    public static int ShiftGears(int gear, float currentSpeed, float[] gearSpeeds, int numberOfGears, WheelCollider shiftWheel, AudioSource? engine, float motorInput)
    {
        if (currentSpeed >= gearSpeeds[gear] && shiftWheel.Rpm > 0f && gear < numberOfGears - 1)
            gear++;
        if (currentSpeed < gearSpeeds[gear - 1])
            gear--;
        if (engine != null)
        {
            engine.Pitch = MathEx.MoveTowards(engine.Pitch, currentSpeed / gearSpeeds[gear] + 1f, 0.05f);
            engine.Volume = MathEx.MoveTowards(engine.Volume, MathF.Abs(motorInput) + 0.75f, 0.05f);
        }
        return gear;
    }

    /// <summary>With both pedals released and rolling faster than 1 m/s, 250 N hold the vehicle back (whichever way it rolls).</summary>
    public static void CoastingDrag(Transform vehicle, Rigidbody body, float motorInput, float brakeInput, float forwardVelocity)
    {
        if (motorInput == 0f && brakeInput == 0f && body.Velocity.Length() > 1f)
            body.AddForce(vehicle.Forward * (forwardVelocity >= 0.01f ? -250f : 250f));
    }

    /// <summary>
    /// One physics step of nitro. It burns while asked for, with fuel and throttle: the top speed is the nitro top
    /// speed, the tank empties at <paramref name="depletionRate"/> a second, the vehicle is pushed forwards at
    /// <paramref name="strength"/> m/s² and the flames and the nitro sound come on. Otherwise the top speed is back to
    /// normal, the sound fades, and the tank refills at <paramref name="regenerationRate"/> a second, but only while
    /// nitro is not asked for (held with an empty tank or without throttle it neither burns nor refills).
    /// </summary>
    public static void Nitro(Transform vehicle, Rigidbody body, bool usingNitro, float motorInput, ref float nitroCapacity, ref float topSpeed,
        float nitroTopSpeed, float normalTopSpeed, float depletionRate, float regenerationRate, float strength,
        AudioSource? sound, List<ParticleSystem> flames, float dt)
    {
        if (usingNitro && nitroCapacity > 0f && motorInput > 0f)
        {
            topSpeed = nitroTopSpeed;
            nitroCapacity = MathEx.MoveTowards(nitroCapacity, 0f, depletionRate * dt);
            body.AddForce(vehicle.Forward * strength, ForceMode.Acceleration);
            FadeNitroSound(sound, true, dt);
            for (int i = 0; i < flames.Count; i++) flames[i].Emit(1);
        }
        else
        {
            FadeNitroSound(sound, false, dt);
            topSpeed = normalTopSpeed;
            if (!usingNitro && regenerationRate > 0f)
                nitroCapacity = MathEx.MoveTowards(nitroCapacity, 1f, regenerationRate * dt);
        }
    }

    /// <summary>Shows the nitro group and switches its flames off: they are emitted by hand while nitro burns.</summary>
    public static void SetupNitroGroup(SceneObject? nitroGroup, List<ParticleSystem> particles)
    {
        particles.Clear();
        if (nitroGroup == null) return;
        nitroGroup.SetActive(true);
        var t = nitroGroup.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var ps = t.GetChild(i).SceneObject.GetComponent<ParticleSystem>();
            if (ps == null) continue;
            ps.Emitting = false;
            particles.Add(ps);
        }
    }

    /// <summary>Suspension travel of a grounded wheel: 0 fully compressed, 1 fully extended.</summary>
    public static float SuspensionTravel(WheelCollider wheel, Vector3 contactPoint)
    {
        float d = wheel.SuspensionDistance;
        if (d <= 0f) return 1f;
        return (-wheel.Transform.InverseTransformPoint(contactPoint).Y - wheel.Radius) / d;
    }

    /// <summary>
    /// Whether another racer is ahead within the slipstream ray. The ray skips the vehicle's own body (it starts
    /// inside it), objects on the "IgnoreCollision" layer and everything that is not a racer.
    /// </summary>
    public static bool SlipstreamAhead(Transform vehicle, Rigidbody? self, float rayHeight, float rayLength)
    {
        var origin = vehicle.Position + MathEx.Up * rayHeight;
        if (!Physics.Raycast(origin, vehicle.Forward, out var hit, rayLength, Layers.DefaultRaycastMask, self)) return false;
        if (hit.SceneObject.Layer == Layers.NameToLayer("IgnoreCollision")) return false;
        return hit.Transform.Root.SceneObject.GetComponent<Statistics>() != null;
    }

    /// <summary>The crash volume: 0 at 5 display units or below, 1 at 100 or above.</summary>
    public static float CrashVolume(float currentSpeed) => MathEx.InverseLerp(5f, 100f, currentSpeed);

    /// <summary>Crash sounds of a collision report (see the overload below).</summary>
    public static int PlayCrash(Collision collision, float currentSpeed, List<AudioClip> crashSounds)
        => PlayCrash(collision.RelativeVelocity, collision.Contacts, currentSpeed, crashSounds);

    /// <summary>
    /// Crash sounds of one impact through the scene's sound manager: nothing below 5 m/s of relative velocity, without
    /// a sound manager or without clips; otherwise one clip chosen at random per contact point, at the contact, at the
    /// volume of <see cref="CrashVolume"/> and a minimum distance of 1 m. Returns how many clips were played.
    /// </summary>
    public static int PlayCrash(Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts, float currentSpeed, List<AudioClip> crashSounds)
    {
        var sound = SoundManager.instance;
        if (sound == null || relativeVelocity.Length() < 5f || crashSounds.Count == 0) return 0;
        float volume = CrashVolume(currentSpeed);
        for (int i = 0; i < contacts.Count; i++)
            sound.PlayClip(crashSounds[Rand.Range(0, crashSounds.Count)], contacts[i].Point, volume, 1f);
        return contacts.Count;
    }

    /// <summary>
    /// The nitro loop while a vehicle burns nitro (started, towards full volume and pitch 1.5) or not (towards
    /// silence and pitch 1), at the same rate on cars and bikes.
    /// </summary>
    public static void FadeNitroSound(AudioSource? source, bool burning, float dt)
    {
        if (source == null) return;
        if (burning && !source.IsPlaying) source.Play();
        source.Volume = MathEx.Lerp(source.Volume, burning ? 1f : 0f, 2f * dt);
        source.Pitch = MathEx.Lerp(source.Pitch, burning ? 1.5f : 1f, 2f * dt);
    }

    /// <summary>Holds a body to <paramref name="speedLimit"/> display units (the limiter), keeping its direction.</summary>
    public static void ClampToLimit(Rigidbody body, float speedLimit, float speedFactor)
    {
        var v = body.Velocity;
        float len = v.Length();
        if (len > 0f) body.Velocity = v / len * (speedLimit / speedFactor);
    }
}
