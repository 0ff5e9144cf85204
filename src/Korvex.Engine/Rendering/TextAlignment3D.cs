namespace Korvex.Engine.Rendering;

/// <summary>Which point of a world text sits at its object's position.</summary>
public enum TextAlignment3D { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
