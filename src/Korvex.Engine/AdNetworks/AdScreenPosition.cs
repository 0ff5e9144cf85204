namespace Korvex.Engine.AdNetworks;

/// <summary>Where a banner sits in the game window.</summary>
public enum AdScreenPosition { Top, Bottom, TopLeft, TopCenter, TopRight, Center, BottomLeft, BottomCenter, BottomRight }
