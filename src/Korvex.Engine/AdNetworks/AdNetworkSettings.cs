namespace Korvex.Engine.AdNetworks;

/// <summary>The behaviour of each stand-in ad network of a run, by network name.</summary>
public sealed class AdNetworkSettings
{
    /// <summary>The networks the stand-ins answer for.</summary>
    public static readonly IReadOnlyList<string> Networks = ["admob", "unityads", "startapp", "applovin"];

    internal static int IndexOf(string network)
    {
        for (int i = 0; i < Networks.Count; i++) if (Networks[i] == network) return i;
        return -1;
    }

    private readonly Dictionary<string, AdNetworkBehaviour> _byNetwork = new(StringComparer.Ordinal);

    public AdNetworkSettings()
    {
        foreach (var n in Networks) _byNetwork[n] = new AdNetworkBehaviour();
    }

    /// <summary>The live behaviour of <paramref name="network"/> (changes take effect at the next load or show).</summary>
    public AdNetworkBehaviour For(string network)
        => _byNetwork.TryGetValue(network, out var b) ? b : throw new ArgumentException($"No stand-in ad network '{network}'.", nameof(network));

    /// <summary>
    /// Reads a behaviour text: comma-separated items <c>key=value</c> for every network, or <c>network.key=value</c>
    /// for one (networks: admob, unityads, startapp, applovin). Keys: load=fill|nofill|fail, show=ok|fail|hang,
    /// latency=S, close=S, video=S, auto=on|off; a bare <c>auto</c> is auto=on. Items apply left to right.
    /// </summary>
    /// <exception cref="FormatException">An item names no network or setting, or has a bad value.</exception>
    public static AdNetworkSettings Parse(string text)
    {
        var s = new AdNetworkSettings();
        foreach (var raw in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            string item = raw == "auto" ? "auto=on" : raw;
            int eq = item.IndexOf('=');
            if (eq <= 0) throw new FormatException($"'{raw}' is no key=value item");
            string key = item[..eq].Trim(), value = item[(eq + 1)..].Trim();
            int dot = key.IndexOf('.');
            if (dot < 0)
            {
                foreach (var b in s._byNetwork.Values) b.Set(key, value);
                continue;
            }
            string network = key[..dot];
            if (!s._byNetwork.TryGetValue(network, out var one))
                throw new FormatException($"'{network}' names no ad network (admob, unityads, startapp, applovin)");
            one.Set(key[(dot + 1)..], value);
        }
        return s;
    }
}
