using System.Numerics;

namespace Korvex;

/// <summary>A place on the route and the route's direction there (a unit vector).</summary>
public readonly record struct RoutePoint(Vector3 position, Vector3 direction);
