using System.Runtime.CompilerServices;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The ears of the scene, carried by the active camera. Stand-in for the engine's listener until the audio lands.
/// <see cref="Volume"/> is the global output volume of the running engine (0 silent to 1).
/// </summary>
public sealed class AudioListener : Component
{
    private sealed class Box { public float Value = 1f; }
    private static readonly ConditionalWeakTable<EngineContext, Box> s_volume = new();

    /// <summary>The global listener volume of the engine running on this thread.</summary>
    public static float Volume
    {
        get => s_volume.GetOrCreateValue(EngineContext.Current).Value;
        set => s_volume.GetOrCreateValue(EngineContext.Current).Value = Math.Clamp(value, 0f, 1f);
    }
}
