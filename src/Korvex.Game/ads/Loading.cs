using System.Collections;
using Korvex;
using Korvex.Engine;
using Korvex.Engine.UI;

/// <summary>
/// The splash: plays the splash panel's intro, waits until the configuration has been fetched
/// (<see cref="DataController.loading"/>), then loads the garage in the background while the bar fills at a fixed
/// pace, and lets the garage in when the bar is full. The bar is a paced animation, not a progress display: 0.01 every
/// 0.01 s of real time (one step per frame when frames are longer), 101 steps from empty.
/// </summary>
public sealed class Loading : Component
{
    /// <summary>Real seconds waited after the fetch and again after starting the garage's load.</summary>
    public const float Pause = 0.5f;
    public const float FillStep = 0.01f;
    public const float FillInterval = 0.01f;

    /// <summary>The splash panel.</summary>
    public PanelAnimation? panelLoading;
    /// <summary>The garage's load, held back until the bar is full.</summary>
    public SceneLoadOperation? operation;
    /// <summary>The loading bar; its starting fill is set by the scene.</summary>
    public Image? fillBar;

    protected override void OnStart()
    {
        if (panelLoading != null) panelLoading.PlayIntro(() => StartRoutine(Splash()));
        else StartRoutine(Splash());
    }

    private IEnumerator Splash()
    {
        while (DataController.Instance is { loading: true }) yield return null;
        yield return Wait.EndOfFrame;
        yield return Wait.RealSeconds(Pause);
        operation = EngineContext.Current.Scenes.LoadSceneAsync(GameSetup.MenuScene);
        operation.AllowSceneActivation = false;
        yield return Wait.RealSeconds(Pause);
        while (fillBar != null && fillBar.FillAmount < 1f)
        {
            fillBar.FillAmount += FillStep;
            yield return Wait.RealSeconds(FillInterval);
        }
        operation.AllowSceneActivation = true;
    }
}
