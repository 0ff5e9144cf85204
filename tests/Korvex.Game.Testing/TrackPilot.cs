using System.Numerics;
using Korvex.Engine;

namespace Korvex.Testing;

/// <summary>
/// A plain test driver for tuning runs of the vehicles on a generated track: it steers towards a point a little
/// ahead on the centre line (plus <see cref="Lane"/> metres to the right), holds full throttle and brakes only when the
/// bend ahead is tighter than the vehicle can take at its speed. It writes the vehicle inputs every physics step,
/// as a driver does, and keeps <see cref="Distance"/>, how far along the lap the vehicle has come.
/// </summary>
public sealed class TrackPilot : Component
{
    public GeneratedTrack? Track;
    public float Lane;
    /// <summary>Sideways grip the pilot counts on when choosing a corner speed (m/s²).</summary>
    public float CornerGrip = 9f;
    /// <summary>Metres driven along the centre line since the start (laps add up).</summary>
    public float Distance;
    /// <summary>Largest distance from the centre line seen so far (metres).</summary>
    public float WidestOffset;
    public bool FullThrottleOnly;

    private IVehicleDrive? _vehicle;
    private Rigidbody? _body;
    private int _index = -1;

    protected override void OnStart()
    {
        _vehicle = GetComponent<IVehicleDrive>();
        _body = GetComponent<Rigidbody>();
    }

    protected override void OnFixedUpdate()
    {
        if (Track == null || _body == null) return;
        var c = Track.centre;
        int n = c.Length;
        var p = Transform.Position;
        if (_index < 0)
        {
            float best = float.MaxValue;
            for (int k = 0; k < n; k++)
            {
                float d = Vector3.DistanceSquared(c[k], p);
                if (d < best) { best = d; _index = k; }
            }
            Distance = Track.distance[_index];
        }
        // Follow the nearest sample forwards (and a little back) along the lap.
        int start = _index;
        float bestSq = Vector3.DistanceSquared(c[start], p);
        for (int s = -3; s <= 12; s++)
        {
            int k = ((start + s) % n + n) % n;
            float d = Vector3.DistanceSquared(c[k], p);
            if (d < bestSq) { bestSq = d; _index = k; }
        }
        int moved = _index - start;
        if (moved < -n / 2) moved += n;
        if (moved > n / 2) moved -= n;
        Distance += moved * (Track.length / n);

        var right = Vector3.Cross(MathEx.Up, Track.forward[_index]).Normalized();
        float offset = MathF.Abs(Vector3.Dot(p - c[_index], right));
        WidestOffset = MathF.Max(WidestOffset, offset);

        float speed = _body.Velocity.Length();
        float look = 6f + speed * 0.45f;
        var (aim, _) = TrackGenerator.At(Track, Track.distance[_index] + look);
        var (_, aimForward) = TrackGenerator.At(Track, Track.distance[_index] + look);
        aim += Vector3.Cross(MathEx.Up, aimForward).Normalized() * Lane;
        var local = Transform.InverseTransformPoint(aim);
        float angle = MathF.Atan2(local.X, MathF.Max(0.1f, local.Z)) * MathEx.Rad2Deg;
        float maxSteer = _vehicle?.maxSteerAngle ?? 30f;
        float steer = MathEx.Clamp(angle / maxSteer * 1.6f, -1f, 1f);

        // The tightest bend within braking distance sets the speed to hold.
        float target = float.MaxValue;
        for (float ahead = 10f; ahead <= 10f + speed * 2.5f; ahead += 10f)
        {
            var (_, f0) = TrackGenerator.At(Track, Track.distance[_index] + ahead);
            var (_, f1) = TrackGenerator.At(Track, Track.distance[_index] + ahead + 20f);
            float turn = MathEx.Angle(f0, f1) * MathEx.Deg2Rad;
            if (turn < 1e-3f) continue;
            float radius = 20f / turn;
            float vCorner = MathF.Sqrt(CornerGrip * radius);
            float brakeRoom = MathF.Sqrt(vCorner * vCorner + 2f * 6f * MathF.Max(0f, ahead - 10f));
            target = MathF.Min(target, brakeRoom);
        }
        float throttle = 1f, brake = 0f;
        if (!FullThrottleOnly && speed > target + 1f) { throttle = 0f; brake = MathEx.Clamp01((speed - target) / 5f); }
        else if (!FullThrottleOnly && speed > target) throttle = 0.3f;

        if (_vehicle == null) return;
        _vehicle.motorInput = throttle;
        _vehicle.brakeInput = brake;
        _vehicle.steerInput = steer;
        _vehicle.handbrakeInput = 0f;
    }
}
