using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The route of a track: a closed loop through the route nodes, turned into a smooth curve (Catmull-Rom through every
/// node) that is looked up by distance along the loop in metres. One per race scene, on the path container.
/// </summary>
public sealed class WaypointCircuit : Component
{
    public WaypointList waypointList = new();
    /// <summary>Cumulative distance at each node; entry n is the lap length.</summary>
    public float[] distances = Array.Empty<float>();
    public int numPoints;
    /// <summary>Cached node positions; entry n repeats node 0.</summary>
    public Vector3[] points = Array.Empty<Vector3>();
    public bool showPath = true;
    public float pathSmoothness = 100f;
    public Color pathColor = new(1f, 1f, 0f);

    // Scratch of the most recent lookup, readable afterwards.
    public int p0n, p1n, p2n, p3n;
    public float i;
    public Vector3 P0, P1, P2, P3;

    /// <summary>Length of one lap in metres, fixed at the first lookup.</summary>
    public float Length { get; private set; }

    protected override void OnCreate()
    {
        waypointList.circuit = this;
        CachePositionsAndDistances();
    }

    /// <summary>Reads the node positions once; moving nodes afterwards does not change the route.</summary>
    public void CachePositionsAndDistances()
    {
        var items = waypointList.items;
        int n = items.Length;
        numPoints = n;
        if (n < 2) return;
        points = new Vector3[n + 1];
        distances = new float[n + 1];
        _checkedDistances = null;
        float accumulated = 0f;
        for (int k = 0; k <= n; k++)
        {
            var a = items[k % n];
            var b = items[(k + 1) % n];
            if (a.Alive() && b.Alive())
            {
                Vector3 pa = a.Transform.Position, pb = b.Transform.Position;
                points[k] = pa;
                distances[k] = accumulated;
                accumulated += Vector3.Distance(pa, pb);
            }
        }
    }

    /// <summary>
    /// The route position and direction at <paramref name="dist"/> metres along the loop (any value; it wraps). The
    /// direction is taken 0.1 m further on; where that gives no direction (two nodes in one place) it is the
    /// direction of the segment.
    /// </summary>
    public RoutePoint GetRoutePoint(double dist)
    {
        float d = WrapIntoLap(dist);
        Vector3 p1 = PositionWithinLap(d);
        Vector3 chord = P2 - P1;
        // Wrapped again after the step, so the point ahead is as exact as the point itself however many laps in.
        Vector3 p2 = PositionWithinLap(WrapIntoLap(d + 0.1));
        Vector3 direction = (p2 - p1).Normalized();
        if (direction == Vector3.Zero) direction = chord.Normalized();
        return new RoutePoint(p1, direction);
    }

    /// <summary>The route position at <paramref name="dist"/> metres along the loop (any value; it wraps).</summary>
    public Vector3 GetRoutePosition(double dist) => PositionWithinLap(WrapIntoLap(dist));

    /// <summary>
    /// <paramref name="dist"/> wrapped into [0, <see cref="Length"/>). Done in double precision: a route distance
    /// grows over the laps, and a float far from zero no longer holds the distance within the lap.
    /// </summary>
    public float WrapIntoLap(double dist)
    {
        if (Length == 0f) Length = distances[numPoints];
        double length = Length;
        double d = dist - Math.Floor(dist / length) * length;
        if (!(d >= 0.0)) d = 0.0;
        float within = (float)d;
        // Rounding can land on the lap length itself, which is the start of the next lap.
        return within >= Length ? 0f : within;
    }

    private Vector3 PositionWithinLap(float d)
    {
        int n = numPoints;
        // The first point at or past d. Where the lap's distances only grow (a route without dead nodes) the range is
        // halved instead of walked from the start, which every progress tracker and driver did several times a frame.
        int point = 0;
        if (Ascending())
        {
            int end = n;
            while (point < end)
            {
                int mid = (point + end) >>> 1;
                if (distances[mid] < d) point = mid + 1;
                else end = mid;
            }
        }
        else while (point < n && distances[point] < d) point++;

        p1n = ((point - 1) % n + n) % n;
        p2n = point;
        float span = distances[p2n] - distances[p1n];
        i = span == 0f ? 0f : MathEx.Clamp01((d - distances[p1n]) / span);
        p0n = ((point - 2) % n + n) % n;
        p3n = (point + 1) % n;
        p2n %= n;

        P0 = points[p0n];
        P1 = points[p1n];
        P2 = points[p2n];
        P3 = points[p3n];
        return CatmullRom(P0, P1, P2, P3, i);
    }

    private float[]? _checkedDistances;
    private int _checkedPoints;
    private bool _ascending;

    /// <summary>Whether the first <see cref="numPoints"/> distances never fall (checked again when the route is cached anew).</summary>
    private bool Ascending()
    {
        if (ReferenceEquals(_checkedDistances, distances) && _checkedPoints == numPoints) return _ascending;
        _checkedDistances = distances;
        _checkedPoints = numPoints;
        _ascending = true;
        for (int k = 1; k < numPoints && k < distances.Length; k++)
            if (distances[k] < distances[k - 1]) { _ascending = false; break; }
        return _ascending;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
        => 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * (t * t) + (3f * p1 - p0 - 3f * p2 + p3) * (t * t * t));

    /// <summary>Authoring: the route becomes the direct children of this object, sorted by name.</summary>
    public void AddWaypointsFromChildren()
    {
        var t = Transform;
        var children = new SceneObject[t.ChildCount];
        for (int k = 0; k < children.Length; k++) children[k] = t.GetChild(k).SceneObject;
        Array.Sort(children, new TransformNameComparer());
        waypointList.items = children;
    }
}
