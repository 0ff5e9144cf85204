using Korvex.Engine;

namespace Korvex;

/// <summary>
/// A panel's intro, loop and outro animations on real time (they keep playing while game time is stopped), each
/// optionally after a delay, with a callback when it has finished. Stand-in for the engine's panel animation
/// component until it lands. The intro slides and fades the panel in over <see cref="introSeconds"/>; the outro
/// reverses it. <see cref="Visibility"/> (0 hidden to 1 shown) is what the window layout applies.
/// </summary>
public sealed class UIPanel : Component
{
    public enum Phase { Idle, Intro, Loop, Outro }

    public float introSeconds = 0.35f;
    public float outroSeconds = 0.3f;
    /// <summary>Canvas pixels the panel slides over while it fades.</summary>
    public float slideDistance = 60f;

    /// <summary>0 hidden to 1 fully shown.</summary>
    public float Visibility { get; private set; } = 1f;
    public Phase Current { get; private set; }
    public bool IsPlaying => Current is Phase.Intro or Phase.Outro;

    private float _elapsed, _delay;
    private Action? _onFinished;

    /// <summary>Plays the intro after <paramref name="delay"/> real seconds, then calls <paramref name="onFinished"/>.</summary>
    public void PlayIntro(Action? onFinished = null, float delay = 0f) => Begin(Phase.Intro, onFinished, delay);

    /// <summary>Plays the outro after <paramref name="delay"/> real seconds, then calls <paramref name="onFinished"/>.</summary>
    public void PlayOutro(Action? onFinished = null, float delay = 0f) => Begin(Phase.Outro, onFinished, delay);

    /// <summary>Plays the loop (the panel stays shown); it has no end.</summary>
    public void PlayLoop() => Begin(Phase.Loop, null, 0f);

    private void Begin(Phase phase, Action? onFinished, float delay)
    {
        Current = phase;
        _elapsed = 0f;
        _delay = delay;
        _onFinished = onFinished;
        if (phase == Phase.Intro) Visibility = 0f;
    }

    protected override void OnUpdate()
    {
        if (!IsPlaying) return;
        float dt = Time.UnscaledDeltaTime;
        if (_delay > 0f) { _delay -= dt; return; }
        _elapsed += dt;
        float length = Current == Phase.Intro ? introSeconds : outroSeconds;
        float t = length <= 0f ? 1f : MathEx.Clamp01(_elapsed / length);
        Visibility = Current == Phase.Intro ? t : 1f - t;
        if (t < 1f) return;
        Current = Phase.Idle;
        var done = _onFinished;
        _onFinished = null;
        done?.Invoke();
    }

    protected override void OnDisable()
    {
        // A panel switched off mid-animation ends shown, so that switching it on again shows it.
        if (IsPlaying) { Current = Phase.Idle; _onFinished = null; }
        Visibility = 1f;
    }
}
