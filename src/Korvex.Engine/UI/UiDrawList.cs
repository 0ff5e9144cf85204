namespace Korvex.Engine.UI;

/// <summary>The UI of a frame as draw commands over one vertex list, built by <see cref="UiRenderer"/> and drawn by the window backend.</summary>
public sealed class UiDrawList
{
    public List<UiVertex> Vertices { get; } = new();
    public List<UiDrawCommand> Commands { get; } = new();

    public void Clear()
    {
        Vertices.Clear();
        Commands.Clear();
    }
}
