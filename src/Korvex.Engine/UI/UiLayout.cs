using System.Numerics;

namespace Korvex.Engine.UI;

/// <summary>The computed placement of one UI element: its own space (origin at the pivot) to canvas space.</summary>
internal readonly struct UiElement
{
    public readonly Matrix3x2 LocalToCanvas;
    public readonly Vector2 Size;
    public readonly Vector2 Pivot;
    /// <summary>Pixels per canvas unit of the element's root canvas.</summary>
    public readonly float CanvasScale;

    public UiElement(Matrix3x2 m, Vector2 size, Vector2 pivot, float scale)
    {
        LocalToCanvas = m;
        Size = size;
        Pivot = pivot;
        CanvasScale = scale;
    }
}

/// <summary>Lays UI elements out against their root canvas.</summary>
internal static class UiLayout
{
    /// <summary>The element of the root canvas: its rectangle is the canvas, origin at the bottom-left.</summary>
    public static UiElement ForCanvas(Canvas canvas) => new(Matrix3x2.Identity, canvas.Size, Vector2.Zero, canvas.ScaleFactor);

    /// <summary>The placement of <paramref name="o"/>, walking up to its root canvas (an object outside any canvas is laid out against the screen).</summary>
    public static UiElement Compute(SceneObject o)
    {
        var canvas = o.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRoot) return ForCanvas(canvas);
        var parentT = o.Transform.Parent;
        UiElement parent;
        if (parentT != null) parent = Compute(parentT.SceneObject);
        else
        {
            var ctx = EngineContext.Current;
            parent = new UiElement(Matrix3x2.Identity, new Vector2(ctx.ScreenWidth, ctx.ScreenHeight), Vector2.Zero, 1f);
        }
        return Child(parent, o);
    }

    /// <summary>The placement of <paramref name="o"/> inside a parent element already computed.</summary>
    public static UiElement Child(in UiElement parent, SceneObject o)
    {
        var rt = o.GetComponent<RectTransform>();
        var anim = o.GetComponent<PanelAnimation>();
        Vector2 size, pivot, pivotPos;
        var parentMin = -parent.Pivot * parent.Size;
        if (rt == null)
        {
            size = parent.Size;
            pivot = parent.Pivot;
            pivotPos = Vector2.Zero;
        }
        else
        {
            var aMin = rt.AnchorMin * parent.Size;
            var aMax = rt.AnchorMax * parent.Size;
            size = aMax - aMin + rt.SizeDelta;
            pivot = rt.Pivot;
            pivotPos = parentMin + Vector2.Lerp(aMin, aMax, pivot) + rt.AnchoredPosition;
        }
        var t = o.Transform;
        var s = t.LocalScale;
        var scale = new Vector2(s.X, s.Y);
        if (anim != null)
        {
            pivotPos += anim.CurrentOffset;
            scale *= anim.CurrentScale;
        }
        float angle = RotationZ(t.LocalRotation);
        var local = Matrix3x2.CreateScale(scale);
        if (angle != 0f) local *= Matrix3x2.CreateRotation(angle);
        local *= Matrix3x2.CreateTranslation(pivotPos);
        return new UiElement(local * parent.LocalToCanvas, size, pivot, parent.CanvasScale);
    }

    /// <summary>The rotation about z in radians, counter-clockwise (0 for the identity, no Euler conversion on that common path).</summary>
    private static float RotationZ(Quaternion q)
    {
        if (q.X == 0f && q.Y == 0f && q.Z == 0f) return 0f;
        return MathEx.ToEuler(q).Z * (MathF.PI / 180f);
    }

    /// <summary>The multiplied alpha of the canvas groups and panel animations on <paramref name="o"/>.</summary>
    public static float OwnAlpha(SceneObject o)
    {
        float a = 1f;
        var g = o.GetComponent<CanvasGroup>();
        if (g != null && g.Enabled) a *= MathEx.Clamp01(g.Alpha);
        var anim = o.GetComponent<PanelAnimation>();
        if (anim != null) a *= anim.CurrentAlpha;
        return a;
    }
}
