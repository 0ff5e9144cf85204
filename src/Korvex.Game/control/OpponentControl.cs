using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The computer driver. Stand-in with the difficulty set-up the race makes until the driver is built: it does not
/// drive.
/// </summary>
public sealed class OpponentControl : Component
{
    public enum AiDifficulty { Custom = 0, Easy = 1, Meduim = 2, Hard = 3 }

    public AiDifficulty aiDifficulty = AiDifficulty.Custom;

    public void SetDifficulty(AiDifficulty difficulty) => aiDifficulty = difficulty;
}
