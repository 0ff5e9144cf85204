using Korvex.Engine;

namespace Korvex.Game.Tests.Control;

/// <summary>
/// A headless engine for one driver test: its files in a fresh temporary folder, its log captured, and helpers
/// that build the scene pieces a driver works with.
/// </summary>
internal sealed class ControlWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public EngineContext Engine => Host.Engine;
    public InputFeed Feed => Engine.Input.Feed;
    private readonly string _dir;

    public ControlWorld(int seed = 1)
    {
        _dir = Path.Combine(Path.GetTempPath(), "korvex-tests", Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new EngineOptions
        {
            Paths = DataPaths.Under(_dir),
            Seed = seed,
            LogToConsole = false,
            CaptureLog = true,
        });
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunFor(float seconds) => Host.RunFor(seconds);
    public bool Logged(string line) => Engine.Log.Contains(line);

    /// <summary>Builds an object with components added while it is inactive, so their fields can be set before they come alive.</summary>
    public static SceneObject Build(string name, Action<SceneObject> add, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.SetActive(false);
        add(o);
        o.SetActive(true);
        return o;
    }

    public InputManager AddInputManager() => Build("Input Manager", o => o.AddComponent<InputManager>()).GetComponent<InputManager>()!;

    /// <summary>A race manager without content whose race has started (respawns are allowed).</summary>
    public RaceManager AddStartedRace()
    {
        var race = Build("Race Manager", o => o.AddComponent<RaceManager>()).GetComponent<RaceManager>()!;
        race.raceStarted = true;
        race._raceState = RaceManager.RaceState.Racing;
        return race;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
