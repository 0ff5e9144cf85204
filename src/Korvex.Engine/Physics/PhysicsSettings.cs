using System.Numerics;

namespace Korvex.Engine.Physics;

/// <summary>The physics settings of one engine: gravity and the layer collision matrix. Read them through <see cref="Physics"/>.</summary>
public sealed class PhysicsSettings
{
    /// <summary>Gravity in m/s², world axes; −9.81 along world down unless changed.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
    /// <summary>Which layers collide with which.</summary>
    public LayerCollisionMatrix CollisionMatrix { get; } = LayerCollisionMatrix.CreateDefault();
    /// <summary>Jitter2 substeps per fixed step (at least 1).</summary>
    public int Substeps { get; set; } = 1;
    /// <summary>Jitter2 solver iterations: (velocity, relaxation).</summary>
    public (int Solver, int Relaxation) SolverIterations { get; set; } = (8, 4);
}
