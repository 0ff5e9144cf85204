namespace Korvex.Engine;

/// <summary>
/// The stages of one fixed physics step, in their order, indexing <see cref="PhysicsWorld.LastStepTimings"/> and
/// <see cref="PhysicsWorld.TotalTimings"/>.
/// </summary>
public enum PhysicsStage
{
    /// <summary>Bringing bodies, shapes and static colliders up to date with the scene.</summary>
    Sync,
    /// <summary>Kinematic moves, forces, drag and rotation locks of every body.</summary>
    BeforeSolver,
    /// <summary>The wheels' ground rays.</summary>
    WheelProbes,
    /// <summary>Suspensions and tyres pushing their bodies.</summary>
    Wheels,
    /// <summary>The physics library's own step: contacts, solver, integration (its stages: <see cref="PhysicsWorld.SolverTimings"/>).</summary>
    Solver,
    /// <summary>Transforms following their bodies.</summary>
    AfterSolver,
    /// <summary>Trigger and collision reports to the components.</summary>
    Reports,
}
