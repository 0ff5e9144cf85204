using Korvex.Engine;

namespace Korvex;

/// <summary>Pulses the alpha of the text on the same object (a "press to start" line), on real time.</summary>
public sealed class TextAlpha : Component
{
    public float fadeSpeed = 2f;
    public Text? text;

    protected override void OnCreate() => text ??= GetComponent<Text>();

    protected override void OnUpdate()
    {
        if (text == null || !text.Enabled || string.IsNullOrEmpty(text.Value)) return;
        text.Color = text.Color.WithAlpha(MathEx.PingPong(Time.RealElapsed * fadeSpeed, 1f));
    }
}
