namespace Korvex.Engine.Input;

/// <summary>Pointer (mouse) button numbers as the input functions take them.</summary>
public static class PointerButtons
{
    public const int Left = 0;
    public const int Right = 1;
    public const int Middle = 2;
    /// <summary>How many buttons the input state tracks.</summary>
    public const int Count = 5;
}
