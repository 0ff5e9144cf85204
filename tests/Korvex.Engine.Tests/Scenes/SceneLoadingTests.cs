/*
 * Checks switching between registered scenes, at once, at the end of a frame or in the background.
 * Register gives the engine three scenes, each with an index, a name and a builder that creates
 * one named object, so finding that object shows which scene is active. It must run before a load,
 * since an unknown index or name is refused.
 */
using Korvex.Engine;

namespace Korvex.Engine.Tests.Scenes;

internal sealed class Marker : Component { }

public class SceneLoadingTests
{
    private static void Register(EngineContext e)
    {
        e.Scenes.Register(0, "Splash", _ => new SceneObject("splash-thing").AddComponent<Marker>());
        e.Scenes.Register(1, "Menu", _ => new SceneObject("menu-thing"));
        e.Scenes.Register(2, "Track", _ => new SceneObject("track-thing"));
    }

    [Fact]
    public void Async_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        using var t = new TestEngine();
        Register(t.Engine);
        t.Engine.Scenes.LoadScene(0);
        // No frame is running, so the load has switched by the time it returns.
        Assert.Equal("Splash", t.Engine.Scenes.ActiveScene.Name);
        var keeper = new SceneObject("keeper");
        SceneObject.DontDestroyOnLoad(keeper);

        var op = t.Engine.Scenes.LoadSceneAsync("Menu");
        // Must be cleared before the first step, or the load could finish and switch during the
        // three frames below.
        op.AllowSceneActivation = false;
        Assert.Equal(0f, op.Progress);
        t.Step(3);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Splash", t.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("splash-thing"));
        Assert.Null(SceneObject.Find("menu-thing")); // built but not active

        op.AllowSceneActivation = true;
        t.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Menu", t.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(1, t.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.Null(SceneObject.Find("splash-thing"));
        Assert.NotNull(SceneObject.Find("menu-thing"));
        // The same instance survives the switch that removed the Splash object, because it was
        // marked to be kept.
        Assert.Same(keeper, SceneObject.Find("keeper"));
        Assert.False(keeper.IsDestroyed);
    }

    [Fact]
    public void A_synchronous_load_during_a_frame_switches_at_its_end()
    {
        using var t = new TestEngine();
        Register(t.Engine);
        t.Engine.Scenes.LoadScene(1);
        var o = new SceneObject("loader");
        var r = o.AddComponent<Runner>();
        // A delay of zero still waits for the next frame, which puts the load inside the step
        // below.
        r.Invoke(() =>
        {
            t.Engine.Scenes.LoadScene(2);
            // Logged right after the request, this shows Menu still active while the frame runs.
            r.Log.Add(t.Engine.Scenes.ActiveScene.Name);
        }, 0f);
        t.Step();
        Assert.Equal(new[] { "Menu" }, r.Log);
        Assert.Equal("Track", t.Engine.Scenes.ActiveScene.Name);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Unknown_scenes_are_refused()
    {
        using var t = new TestEngine();
        Register(t.Engine);
        Assert.Throws<ArgumentException>(() => t.Engine.Scenes.LoadScene(7));
        Assert.Throws<ArgumentException>(() => t.Engine.Scenes.LoadScene("Garage"));
    }
}
