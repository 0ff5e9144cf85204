namespace Korvex.Testing;

/// <summary>
/// A <see cref="TestEngine"/> with the game's scenes and resources registered (or, with <c>registerGame: false</c>,
/// nothing of the game), no log file unless asked for, and the game's class-level instances cleared when it ends: they are per
/// thread, and the next test on this thread must not find the last one's race.
/// </summary>
public class GameTestEngine : TestEngine
{
    public GameTestEngine(int seed = 1, bool registerGame = true, bool captureLog = true, string group = "korvex-game-tests", TestFolder? folder = null,
        bool logToFile = false, Func<Stream, Stream>? wrapWrites = null)
        : base(seed, captureLog, logToFile, group, folder, wrapWrites)
    {
        if (registerGame) GameSetup.Register(Engine);
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (!disposing) return;
        RaceManager.instance = null;
        SoundManager.instance = null;
        ReplayManager.instance = null;
        ReplayManager.pending = null;
        MenuManager.returnToReplay = null;
    }
}
