using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The time-trial start on the player's vehicle. Stand-in until the race-type rules land: the start at the line
/// (state, auto drive, release at the first crossing) is added there.
/// </summary>
public sealed class TimeTrialConfig : Component
{
    public bool runningRoutine;
}
