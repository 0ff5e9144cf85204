using Korvex.Engine;

namespace Korvex.Game.Tests.Control;

/// <summary>
/// A headless engine for one driver test (the game's content left out) with helpers
/// that build the scene pieces a driver works with.
/// </summary>
internal sealed class ControlWorld : GameTestEngine
{
    public InputFeed Feed => Engine.Input.Feed;

    public ControlWorld(int seed = 1) : base(seed, registerGame: false)
    {
    }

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
}
