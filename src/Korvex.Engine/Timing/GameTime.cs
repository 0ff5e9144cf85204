namespace Korvex.Engine.Timing;

/// <summary>
/// The clocks of one engine. Game time advances by the frame time × <see cref="TimeScale"/>; real time by the frame
/// time alone. Read it through <see cref="Time"/>.
/// </summary>
public sealed class GameTime
{
    /// <summary>The fixed physics step in seconds of game time.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>The longest frame the game clock accepts; longer frames are cut to this (seconds).</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;
    /// <summary>At most this many fixed steps run in one frame; the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    private float _timeScale = 1f;
    /// <summary>Game time scale: 0 stops game time and the fixed steps, 1 is normal.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.") : value;
    }

    /// <summary>Seconds of game time of this frame (the fixed step inside a fixed step).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    /// <summary>Seconds of game time of this frame, also inside a fixed step.</summary>
    public float FrameDeltaTime { get; private set; }
    /// <summary>Seconds of real time of this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Seconds of game time since the engine started (the fixed-step time inside a fixed step).</summary>
    public float Elapsed => (float)ElapsedPrecise;
    /// <summary><see cref="Elapsed"/> in double precision (what waits and schedules compare against).</summary>
    public double ElapsedPrecise => InFixedStep ? _fixedElapsed : _elapsed;
    /// <summary>Game time of the current (or last) fixed step.</summary>
    public float FixedElapsed => (float)_fixedElapsed;
    /// <summary>Seconds of game time since the active scene was loaded.</summary>
    public float SinceSceneLoad => (float)(ElapsedPrecise - _sceneLoadedAt);

    /// <summary>Clock comparisons allow this much rounding (seconds), so 50 frames of 0.02 s make exactly 1 s.</summary>
    public const double Tolerance = 1e-5;
    /// <summary>Seconds of real time since the engine started.</summary>
    public float RealElapsed => (float)RealElapsedPrecise;
    public double RealElapsedPrecise { get; private set; }
    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    private double _elapsed;
    private double _fixedElapsed;
    private double _accumulator;
    private double _sceneLoadedAt;

    internal void BeginFrame(float realDt)
    {
        if (realDt < 0f || float.IsNaN(realDt)) realDt = 0f;
        FrameCount++;
        UnscaledDeltaTime = realDt;
        RealElapsedPrecise += realDt;
        FrameDeltaTime = MathF.Min(realDt, MaximumDeltaTime) * _timeScale;
        _elapsed += FrameDeltaTime;
        _accumulator += FrameDeltaTime;
    }

    /// <summary>Takes one fixed step from the backlog, or returns false when less than a step is owed.</summary>
    internal bool TryTakeFixedStep(int stepsThisFrame)
    {
        // A small tolerance keeps 0.02 s frames at exactly one step despite float rounding.
        if (_accumulator < FixedDeltaTime - Tolerance) return false;
        if (stepsThisFrame >= MaxFixedStepsPerFrame)
        {
            _accumulator = 0f;
            return false;
        }
        _accumulator -= FixedDeltaTime;
        if (_accumulator < 0f) _accumulator = 0f;
        _fixedElapsed += FixedDeltaTime;
        FixedStepCount++;
        return true;
    }

    internal void SceneLoaded() => _sceneLoadedAt = _elapsed;
}

/// <summary>The current engine's clocks.</summary>
public static class Time
{
    private static GameTime T => EngineContext.Current.Time;
    public static float DeltaTime => T.DeltaTime;
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static float Elapsed => T.Elapsed;
    /// <summary><see cref="Elapsed"/> without rounding to a float: what waits for a moment of game time compare against.</summary>
    public static double ElapsedPrecise => T.ElapsedPrecise;
    public static float SinceSceneLoad => T.SinceSceneLoad;
    public static float RealElapsed => T.RealElapsed;
    public static int FrameCount => T.FrameCount;
    public static bool InFixedStep => T.InFixedStep;
}
