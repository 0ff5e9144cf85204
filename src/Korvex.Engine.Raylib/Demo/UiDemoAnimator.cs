using System.Numerics;
using Korvex.Engine.UI;

namespace Korvex.Engine.RaylibBackend;

/// <summary>Moves the gauges of the UI demo on real time, so they run while the game time is stopped.</summary>
internal sealed class UiDemoAnimator : Component
{
    public RectTransform? Needle;
    public Image? Nitro, Dial, Vertical;
    public Label? Speed, Status;
    public Button? Gas;
    public float MinNeedleAngle = -20f, MaxNeedleAngle = 220f;
    private readonly char[] _speedText = new char[16];

    protected override void OnUpdate()
    {
        float t = EngineContext.Current.Time.RealElapsed;
        float speed = 130f + 120f * MathF.Sin(t * 0.7f);
        if (Needle != null)
        {
            float rotation = MinNeedleAngle + (MaxNeedleAngle - MinNeedleAngle) * MathEx.Clamp01(speed / MaxNeedleAngle * 0.85f);
            Needle.Transform.LocalEulerAngles = new Vector3(0f, 0f, -rotation);
        }
        // Written into a kept buffer, as the race HUD writes its speed: a gauge rewritten every frame makes no string.
        if (Speed != null && ((int)MathF.Round(speed)).TryFormat(_speedText, out int n, provider: System.Globalization.CultureInfo.InvariantCulture))
        {
            "KPH".CopyTo(_speedText.AsSpan(n));
            Speed.SetText(_speedText.AsSpan(0, n + 3));
        }
        if (Nitro != null) Nitro.FillAmount = 0.5f + 0.5f * MathF.Sin(t * 1.3f);
        if (Dial != null) Dial.FillAmount = MathEx.Repeat(t * 0.25f, 1f);
        if (Vertical != null) Vertical.FillAmount = 0.5f + 0.5f * MathF.Cos(t * 0.9f);
        if (Status != null && Gas != null) Status.Text = Gas.IsPressed ? "Gas: held" : "Gas: released";
    }
}
