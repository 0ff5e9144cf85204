namespace Korvex.Engine.UI;

/// <summary>What a UI draw command draws.</summary>
public enum UiDrawKind
{
    /// <summary>Triangles from the vertex list, textured or plain.</summary>
    Triangles,
    /// <summary>One line of text.</summary>
    Text,
}
