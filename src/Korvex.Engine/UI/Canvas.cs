using System.Numerics;

namespace Korvex.Engine.UI;

/// <summary>
/// The root of a screen-space UI: it covers the whole window and is laid out against
/// <see cref="ReferenceResolution"/>, scaled with the window. The scale blends between matching the width and
/// matching the height (<see cref="MatchWidthOrHeight"/>: 0 width, 1 height) on a logarithmic scale, so a
/// window twice as wide and as high draws everything twice as large. Canvases draw in <see cref="SortOrder"/>
/// (higher on top), after the 3D scene; inside a canvas children draw after (over) their parents.
/// The canvas also runs the engine's UI events (pointer, navigation) once per frame in its update.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The screen size the layout is designed for, pixels.</summary>
    public Vector2 ReferenceResolution = new(1280f, 720f);
    /// <summary>0 scales with the window's width, 1 with its height, between: a blend.</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>False: one canvas unit is one pixel whatever the window size.</summary>
    public bool ScaleWithScreen = true;
    /// <summary>Higher canvases draw on top and receive the pointer first.</summary>
    public int SortOrder;

    /// <summary>This canvas is not inside another canvas.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>Pixels per canvas unit for the current window size.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!ScaleWithScreen) return 1f;
            var ctx = EngineContext.Current;
            float w = Math.Max(1, ctx.ScreenWidth), h = Math.Max(1, ctx.ScreenHeight);
            float rw = ReferenceResolution.X > 0 ? ReferenceResolution.X : w;
            float rh = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : h;
            float match = MathEx.Clamp01(MatchWidthOrHeight);
            float log = (1f - match) * MathF.Log2(w / rw) + match * MathF.Log2(h / rh);
            return MathF.Pow(2f, log);
        }
    }

    /// <summary>The canvas size in canvas units (the window's size divided by <see cref="ScaleFactor"/>).</summary>
    public Vector2 Size
    {
        get
        {
            var ctx = EngineContext.Current;
            return new Vector2(ctx.ScreenWidth, ctx.ScreenHeight) / ScaleFactor;
        }
    }

    /// <summary>A screen point (pixels from the bottom-left) in canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    protected override void OnEnable() => EngineContext.Current.UI.Register(this);
    protected override void OnDisable() => EngineContext.CurrentOrNull?.UI.Unregister(this);
    protected override void OnUpdate() => EngineContext.Current.UI.ProcessOncePerFrame();
}
