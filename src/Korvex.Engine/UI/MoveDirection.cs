namespace Korvex.Engine.UI;

/// <summary>A navigation direction between selectables.</summary>
public enum MoveDirection { Left, Up, Right, Down }
