using System.Globalization;

namespace Korvex.Engine.AdNetworks;

/// <summary>
/// How one stand-in ad network behaves: whether its loads fill, fail or come back empty, whether its shows work,
/// fail or never report their end, how long a load takes, when an interstitial's close control appears, how long a
/// rewarded video runs, and whether its ads close by themselves (for runs without a player).
/// </summary>
public sealed class AdNetworkBehaviour
{
    public enum LoadOutcome { Fill, NoFill, Fail }
    public enum ShowOutcome { Show, Fail, Hang }

    public LoadOutcome Load = LoadOutcome.Fill;
    public ShowOutcome Show = ShowOutcome.Show;
    /// <summary>Real seconds from a load request to its answer.</summary>
    public float Latency = 0.5f;
    /// <summary>Real seconds before an interstitial's close control appears.</summary>
    public float CloseAfter = 3f;
    /// <summary>Real seconds a rewarded video runs.</summary>
    public float VideoSeconds = 5f;
    /// <summary>Interstitials close themselves once their close control shows; rewarded videos run to their end.</summary>
    public bool AutoClose;

    public AdNetworkBehaviour Copy() => (AdNetworkBehaviour)MemberwiseClone();

    /// <summary>Sets one item of a behaviour text (see <see cref="AdNetworkSettings.Parse"/>).</summary>
    /// <exception cref="FormatException">The key or value is not one of this behaviour's.</exception>
    internal void Set(string key, string value)
    {
        switch (key)
        {
            case "load":
                Load = value switch
                {
                    "fill" => LoadOutcome.Fill,
                    "nofill" => LoadOutcome.NoFill,
                    "fail" => LoadOutcome.Fail,
                    _ => throw new FormatException($"load must be fill, nofill or fail, not '{value}'"),
                };
                break;
            case "show":
                Show = value switch
                {
                    "ok" => ShowOutcome.Show,
                    "fail" => ShowOutcome.Fail,
                    "hang" => ShowOutcome.Hang,
                    _ => throw new FormatException($"show must be ok, fail or hang, not '{value}'"),
                };
                break;
            case "latency": Latency = Seconds(key, value, 0f); break;
            case "close": CloseAfter = Seconds(key, value, 0f); break;
            case "video": VideoSeconds = Seconds(key, value, 0.1f); break;
            case "auto":
                AutoClose = value switch
                {
                    "on" => true,
                    "off" => false,
                    _ => throw new FormatException($"auto must be on or off, not '{value}'"),
                };
                break;
            default: throw new FormatException($"unknown ad setting '{key}' (load, show, latency, close, video, auto)");
        }
    }

    private static float Seconds(string key, string value, float min)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !(s >= min && s <= 600f))
            throw new FormatException($"{key} needs seconds from {min.ToString(CultureInfo.InvariantCulture)} to 600, not '{value}'");
        return s;
    }
}
