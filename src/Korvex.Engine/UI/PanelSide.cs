namespace Korvex.Engine.UI;

/// <summary>The side of the canvas a sliding panel comes from or leaves to.</summary>
public enum PanelSide { Left, Right, Top, Bottom }
