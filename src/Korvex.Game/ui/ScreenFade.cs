using Korvex.Engine;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// A full-screen veil that eases its image's alpha from <see cref="fromAlpha"/> to <see cref="toAlpha"/> on real
/// time each time it is switched on: a reveal after the grid, a dimmed backdrop behind the pause menu.
/// </summary>
public sealed class ScreenFade : Component
{
    public float fromAlpha = 1f;
    public float toAlpha;
    public float seconds = 0.6f;
    public Image? image;
    private float _t;

    protected override void OnCreate() => image ??= GetComponent<Image>();

    protected override void OnEnable()
    {
        _t = 0f;
        Apply();
    }

    protected override void OnUpdate()
    {
        if (_t >= 1f) return;
        _t = seconds <= 0f ? 1f : MathEx.Clamp01(_t + Time.UnscaledDeltaTime / seconds);
        Apply();
    }

    private void Apply()
    {
        if (image == null) return;
        image.Color = image.Color.WithAlpha(MathEx.Lerp(fromAlpha, toAlpha, _t));
        image.RaycastTarget = false;
    }
}
