using System.Numerics;

namespace Korvex.Engine.UI;

/// <summary>
/// Where a UI element sits inside its parent element, in canvas units (y up, origin at the bottom-left of the
/// parent's rectangle). <see cref="AnchorMin"/> and <see cref="AnchorMax"/> are fractions of the parent's size
/// (equal anchors: a fixed-size element; different anchors: it stretches with the parent); <see cref="SizeDelta"/>
/// is the size beyond the anchor span; <see cref="Pivot"/> (fractions of the own size) is the point that
/// <see cref="AnchoredPosition"/> places relative to the anchors and that rotation and scale turn about.
/// The object's <see cref="Transform.LocalScale"/> (x, y) and its rotation about z (degrees, counter-clockwise)
/// apply too. An object without this component fills its parent element.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>Both anchors at once.</summary>
    public RectTransform SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
        return this;
    }

    /// <summary>Anchors, pivot and both corner offsets; a shorthand for builders.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by the given margins (canvas units).</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>The element's size in canvas units.</summary>
    public Vector2 Size => UiLayout.Compute(SceneObject).Size;

    /// <summary>The element's rectangle in its own space (origin at the pivot), canvas units.</summary>
    public UiRect Rect
    {
        get
        {
            var e = UiLayout.Compute(SceneObject);
            return new UiRect(-e.Pivot * e.Size, e.Size);
        }
    }

    /// <summary>The four corners in screen pixels from the bottom-left, y up: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var e = UiLayout.Compute(SceneObject);
        var m = e.LocalToCanvas * Matrix3x2.CreateScale(e.CanvasScale);
        var min = -e.Pivot * e.Size;
        var max = min + e.Size;
        corners[0] = Vector2.Transform(min, m);
        corners[1] = Vector2.Transform(new Vector2(min.X, max.Y), m);
        corners[2] = Vector2.Transform(max, m);
        corners[3] = Vector2.Transform(new Vector2(max.X, min.Y), m);
    }

    /// <summary>The axis-aligned bounds of the element on screen, pixels from the bottom-left, y up.</summary>
    public UiRect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return new UiRect(min, max - min);
        }
    }

    /// <summary>A screen point (pixels from the bottom-left) in this element's own space (origin at the pivot), or false when the element is degenerate.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        var e = UiLayout.Compute(SceneObject);
        var m = e.LocalToCanvas * Matrix3x2.CreateScale(e.CanvasScale);
        if (!Matrix3x2.Invert(m, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>The screen point (pixels from the bottom-left) lies inside the element's rectangle.</summary>
    public bool Contains(Vector2 screen) => ScreenToLocal(screen, out var l) && Rect.Contains(l);
}
