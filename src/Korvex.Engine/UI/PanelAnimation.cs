using System.Numerics;

namespace Korvex.Engine.UI;

/// <summary>
/// Animates a UI panel in and out: <see cref="PlayIntro"/> brings it from its starting pose (off to a side,
/// transparent, shrunk; see <see cref="PanelMotion"/>) to rest, <see cref="PlayOutro"/> takes it away again, and an
/// optional idle loop plays in between. Each play takes its delay and duration in <em>real</em> time, so panels
/// animate while the game time is stopped, and calls its on-finished callback once it has finished; flows of
/// several steps chain through these callbacks.
/// <para>
/// Timing: the animation advances from the frame after the call, so a 0.3 s intro played in some frame calls back
/// in the first later frame by which 0.3 s of real time have passed. Playing the same animation again while it
/// runs keeps it going and adds the callback (both are called at its end); playing the other one cancels the
/// running one, whose callbacks are then never called. A panel that is inactive holds its animation until it is
/// activated. The pose is an offset, a scale and an alpha applied on top of the element's own layout, so the
/// element's anchors and position are never changed. Activating a panel that is not animating shows it at rest.
/// </para>
/// </summary>
public sealed class PanelAnimation : Component
{
    public PanelMotion Intro = new();
    public PanelMotion Outro = new();
    public PanelLoopKind Loop = PanelLoopKind.None;
    /// <summary>Seconds of one loop cycle.</summary>
    public float LoopPeriod = 1.5f;
    /// <summary>Pulse and blink: a fraction; float: canvas units.</summary>
    public float LoopAmplitude = 0.04f;
    /// <summary>The loop starts by itself when the intro has finished.</summary>
    public bool LoopAfterIntro = true;
    /// <summary>Selected when the intro finishes, for keyboard and controller players.</summary>
    public Selectable? FirstSelected;

    /// <summary>Raised after the intro's callbacks.</summary>
    public GameEvent IntroFinished { get; } = new();
    /// <summary>Raised after the outro's callbacks.</summary>
    public GameEvent OutroFinished { get; } = new();

    private PanelPhase _phase = PanelPhase.Shown;
    private float _elapsed;
    private int _startFrame = -1;
    private float _loopTime;
    private List<Action>? _callbacks;

    internal Vector2 CurrentOffset;
    internal float CurrentScale = 1f;
    internal float CurrentAlpha = 1f;

    public PanelPhase Phase => _phase;
    /// <summary>The intro or the outro is running (or waiting for its delay).</summary>
    public bool IsPlaying => _phase is PanelPhase.Intro or PanelPhase.Outro;

    /// <summary>Plays the intro; <paramref name="onFinished"/> is called when it has finished.</summary>
    public void PlayIntro(Action? onFinished = null) => Play(PanelPhase.Intro, onFinished);

    /// <summary>Plays the outro; <paramref name="onFinished"/> is called when it has finished.</summary>
    public void PlayOutro(Action? onFinished = null) => Play(PanelPhase.Outro, onFinished);

    /// <summary>Starts the idle loop now (from rest).</summary>
    public void PlayLoop()
    {
        _phase = PanelPhase.Looping;
        _loopTime = 0f;
        _callbacks = null;
        SetRestPose();
    }

    /// <summary>Stops the idle loop and returns to rest.</summary>
    public void StopLoop()
    {
        if (_phase != PanelPhase.Looping) return;
        _phase = PanelPhase.Shown;
        SetRestPose();
    }

    /// <summary>Shows the panel at rest at once, cancelling whatever was playing (its callbacks are not called).</summary>
    public void ShowNow()
    {
        _phase = PanelPhase.Shown;
        _callbacks = null;
        SetRestPose();
    }

    private void Play(PanelPhase phase, Action? onFinished)
    {
        var ctx = EngineContext.Current;
        if (_phase == phase)
        {
            if (onFinished != null) (_callbacks ??= new List<Action>()).Add(onFinished);
            return;
        }
        _phase = phase;
        _elapsed = 0f;
        _startFrame = ctx.Time.FrameCount;
        _callbacks = onFinished != null ? new List<Action> { onFinished } : null;
        ApplyPose(0f);
    }

    protected override void OnEnable()
    {
        if (_phase is PanelPhase.Shown or PanelPhase.Hidden)
        {
            _phase = PanelPhase.Shown;
            SetRestPose();
        }
    }

    protected override void OnUpdate()
    {
        var ctx = EngineContext.Current;
        float dt = ctx.Time.UnscaledDeltaTime;
        if (_phase == PanelPhase.Looping)
        {
            _loopTime += dt;
            ApplyLoopPose();
            return;
        }
        if (!IsPlaying || _startFrame == ctx.Time.FrameCount) return;
        _elapsed += dt;
        var m = _phase == PanelPhase.Intro ? Intro : Outro;
        float delay = MathF.Max(0f, m.Delay), duration = MathF.Max(0f, m.Duration);
        float t = _elapsed < delay ? 0f : duration <= 0f ? 1f : (_elapsed - delay) / duration;
        ApplyPose(PanelMotion.Ease(m.Easing, t));
        // A small tolerance keeps a 0.3 s animation on 0.02 s frames at exactly 15 frames despite float rounding.
        if (_elapsed >= delay + duration - 1e-5f) Finish();
    }

    private void Finish()
    {
        bool intro = _phase == PanelPhase.Intro;
        if (intro)
        {
            _phase = Loop != PanelLoopKind.None && LoopAfterIntro ? PanelPhase.Looping : PanelPhase.Shown;
            _loopTime = 0f;
            SetRestPose();
            if (FirstSelected != null && FirstSelected.IsActiveAndEnabled) FirstSelected.Select();
        }
        else
        {
            _phase = PanelPhase.Hidden;
            ApplyPose(1f);
        }
        var callbacks = _callbacks;
        _callbacks = null;
        var log = EngineContext.Current.Log;
        if (callbacks != null)
        {
            foreach (var cb in callbacks)
            {
                try { cb(); }
                catch (Exception e) { log.Exception(e, $"The {(intro ? "intro" : "outro")} callback of panel '{Name}' failed"); }
            }
        }
        try { (intro ? IntroFinished : OutroFinished).Invoke(); }
        catch (Exception e) { log.Exception(e, $"A listener of panel '{Name}' failed"); }
    }

    /// <summary>The pose at eased progress <paramref name="e"/> of the running intro or outro.</summary>
    private void ApplyPose(float e)
    {
        bool intro = _phase == PanelPhase.Intro;
        var m = intro ? Intro : Outro;
        // Amount away from rest: 1 at the start of an intro and at the end of an outro.
        float away = intro ? 1f - e : e;
        CurrentOffset = (m.Kind & PanelMotionKind.Slide) != 0 ? SlideVector(m) * away : Vector2.Zero;
        CurrentScale = (m.Kind & PanelMotionKind.Scale) != 0 ? 1f + (m.StartScale - 1f) * away : 1f;
        CurrentAlpha = (m.Kind & PanelMotionKind.Fade) != 0 ? MathEx.Clamp01(1f - away) : 1f;
    }

    private void ApplyLoopPose()
    {
        float period = LoopPeriod > 0f ? LoopPeriod : 1f;
        float s = MathF.Sin(_loopTime / period * MathF.Tau);
        CurrentOffset = Vector2.Zero;
        CurrentScale = 1f;
        CurrentAlpha = 1f;
        switch (Loop)
        {
            case PanelLoopKind.Pulse: CurrentScale = 1f + LoopAmplitude * s; break;
            case PanelLoopKind.Float: CurrentOffset = new Vector2(0f, LoopAmplitude * s); break;
            case PanelLoopKind.Blink: CurrentAlpha = MathEx.Clamp01(1f - LoopAmplitude * (0.5f - 0.5f * MathF.Cos(_loopTime / period * MathF.Tau))); break;
        }
    }

    private void SetRestPose()
    {
        CurrentOffset = Vector2.Zero;
        CurrentScale = 1f;
        CurrentAlpha = 1f;
    }

    private Vector2 SlideVector(PanelMotion m)
    {
        if (m.SlideOffset != Vector2.Zero) return m.SlideOffset;
        Canvas? root = null;
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) root = c;
        var ctx = EngineContext.Current;
        var size = root?.Size ?? new Vector2(ctx.ScreenWidth, ctx.ScreenHeight);
        return m.Side switch
        {
            PanelSide.Left => new Vector2(-size.X, 0f),
            PanelSide.Right => new Vector2(size.X, 0f),
            PanelSide.Top => new Vector2(0f, size.Y),
            _ => new Vector2(0f, -size.Y),
        };
    }
}
