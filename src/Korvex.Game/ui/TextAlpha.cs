using Korvex.Engine;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>Pulses the alpha of the text on the same object (a "press to start" line), on real time.</summary>
public sealed class TextAlpha : Component
{
    public float fadeSpeed = 2f;
    public Label? text;

    protected override void OnCreate() => text ??= GetComponent<Label>();

    protected override void OnUpdate()
    {
        if (text == null || !text.Enabled || string.IsNullOrEmpty(text.Text)) return;
        text.Color = text.Color.WithAlpha(MathEx.PingPong(Time.RealElapsed * fadeSpeed, 1f));
    }
}
