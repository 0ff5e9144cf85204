namespace Korvex.Engine.Platform;

/// <summary>
/// The date and time of day, for what a person reads beside the game: log stamps and the names of files (screenshots,
/// a set-aside preference store). Never for the simulation, which runs on the engine's clock (<see cref="Timing.Time"/>)
/// so that a run can be repeated; the build bans the system's clocks everywhere else in the engine and the game.
/// </summary>
public static class WallClock
{
#pragma warning disable RS0030 // the one reader of the system's clock
    /// <summary>The local date and time.</summary>
    public static DateTime Now => DateTime.Now;

    /// <summary>The date and time in UTC.</summary>
    public static DateTime UtcNow => DateTime.UtcNow;

    /// <summary>A seed for a run that was given none: milliseconds since the machine started.</summary>
    public static int Seed() => Environment.TickCount;
#pragma warning restore RS0030
}
