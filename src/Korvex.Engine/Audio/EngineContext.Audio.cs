namespace Korvex.Engine;

public sealed partial class EngineContext
{
    private AudioWorld? _audio;
    /// <summary>The sound sources and listeners of this engine, and its master volume.</summary>
    public AudioWorld Audio => _audio ??= new AudioWorld(this);
}
