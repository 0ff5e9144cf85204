namespace Korvex.Engine.Audio;

/// <summary>
/// The ears of the scene: positional sounds are heard from its object's position and orientation. One listener
/// is used (the first enabled one); <see cref="Volume"/> scales every sound of the engine.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>Master volume 0..1 of the current engine.</summary>
    public static float Volume
    {
        get => EngineContext.Current.Audio.Volume;
        set => EngineContext.Current.Audio.Volume = MathEx.Clamp01(value);
    }

    /// <summary>Silences every sound of the current engine while set.</summary>
    public static bool Pause
    {
        get => EngineContext.Current.Audio.Paused;
        set => EngineContext.Current.Audio.Paused = value;
    }

    protected override void OnEnable() => EngineContext.Current.Audio.Add(this);
    protected override void OnDisable() => EngineContext.CurrentOrNull?.Audio.Remove(this);
}
