namespace Korvex.Engine.AdNetworks;

/// <summary>The full-window ad formats of the stand-in networks.</summary>
public enum AdFormat { Interstitial, Rewarded }
