using System.Globalization;
using Korvex.Engine;
using Korvex.Engine.UI;
using UiColor = Korvex.Engine.Mathematics.Color;

namespace Korvex;

/// <summary>
/// The frame-rate readout: the average frames per second over every <see cref="updateInterval"/>, coloured green
/// above 30, yellow between 20 and 30 and red below 20. Hidden until <see cref="toggleKey"/> is pressed.
/// </summary>
public sealed class FramerateCounter : Component
{
    public float updateInterval = 0.5f;
    public Label? fpsText;
    public float accum;
    public int frames;
    public float timeleft;
    public UiColor color = new(0f, 0f, 0f, 0f);
    /// <summary>The key that shows and hides the readout.</summary>
    public Key toggleKey = Key.F3;
    /// <summary>Whether the readout is shown (it counts either way).</summary>
    public bool visible;
    private int _shownFps = int.MinValue;
    private readonly char[] _fpsChars = new char[16];

    protected override void OnStart()
    {
        fpsText = GetComponent<Label>();
        timeleft = updateInterval;
        if (fpsText != null) fpsText.Enabled = visible;
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(toggleKey))
        {
            visible = !visible;
            if (fpsText != null) fpsText.Enabled = visible;
        }

        float dt = Time.DeltaTime;
        timeleft -= dt;
        // A stopped frame (pause) has no rate: dividing by its zero length would poison the average, so it is not counted.
        if (dt > 0f)
        {
            accum += Time.TimeScale / dt;
            frames++;
        }
        if (timeleft <= 0f && frames > 0) Sample(accum / frames);
    }

    /// <summary>Shows <paramref name="fps"/> and restarts the interval.</summary>
    public void Sample(float fps)
    {
        if (fps > 30f) color = UiColor.Green;
        else if (fps > 20f && fps < 30f) color = UiColor.Yellow;
        else if (fps < 20f) color = UiColor.Red;
        if (fpsText != null)
        {
            // The same rate as last time keeps its text: no new string twice a second for an unchanged readout.
            int shown = (int)fps;
            if (shown != _shownFps)
            {
                _shownFps = shown;
                shown.TryFormat(_fpsChars, out int n, default, CultureInfo.InvariantCulture);
                " FPS".CopyTo(_fpsChars.AsSpan(n));
                fpsText.SetText(_fpsChars.AsSpan(0, n + 4));
            }
            fpsText.Color = color;
        }
        accum = 0f;
        frames = 0;
        timeleft = updateInterval;
    }
}
