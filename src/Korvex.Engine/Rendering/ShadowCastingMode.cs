namespace Korvex.Engine.Rendering;

/// <summary>Whether a renderer casts shadows (kept for content; the renderer draws no shadows yet).</summary>
public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }
