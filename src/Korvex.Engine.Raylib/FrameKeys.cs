using Raylib_cs;

namespace Korvex.Engine.RaylibBackend;

/// <summary>
/// The keys that went down since the last frame, from the native key queue. A key tapped faster than one frame
/// (a quick press on a slow frame, a synthetic key) is down and up again before the frame looks, so its held state
/// never shows it: the queue still does. The window host reads it once at the start of every frame, before the
/// passes; window thread only.
/// </summary>
internal static class FrameKeys
{
    private static readonly List<KeyboardKey> PressedThisFrame = new(16);

    /// <summary>Keys pressed since the previous frame, in order (a key pressed twice appears twice).</summary>
    public static IReadOnlyList<KeyboardKey> Pressed => PressedThisFrame;

    /// <summary>Empties the native queue into <see cref="Pressed"/> (once per frame).</summary>
    public static void Read()
    {
        PressedThisFrame.Clear();
        int k;
        while ((k = Raylib.GetKeyPressed()) != 0) PressedThisFrame.Add((KeyboardKey)k);
    }

    /// <summary>Whether <paramref name="key"/> went down since the previous frame, however briefly.</summary>
    public static bool WasPressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Contains(key);

    public static bool Contains(KeyboardKey key)
    {
        for (int i = 0; i < PressedThisFrame.Count; i++) if (PressedThisFrame[i] == key) return true;
        return false;
    }
}
