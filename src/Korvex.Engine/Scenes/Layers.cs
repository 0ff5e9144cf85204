namespace Korvex.Engine.Scenes;

/// <summary>
/// The 32 object layers, by index and name. The collision matrix of the physics and the culling masks of the
/// cameras refer to these. Indices 0 to 9 are fixed; a game may name the free ones with <see cref="Define"/>.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Ground = 8;
    public const int IgnoreCollision = 9;

    /// <summary>Every layer but "IgnoreRaycast": the mask a ray cast uses when none is given.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);
    public const int Everything = ~0;

    private static readonly string[] Names = CreateNames();

    private static string[] CreateNames()
    {
        var names = new string[32];
        for (int i = 0; i < 32; i++) names[i] = "";
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "IgnoreRaycast";
        names[Water] = "Water";
        names[UI] = "UI";
        names[Ground] = "Ground";
        names[IgnoreCollision] = "IgnoreCollision";
        return names;
    }

    /// <summary>The index of a named layer, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        lock (Names)
        {
            for (int i = 0; i < 32; i++)
                if (Names[i].Length > 0 && string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed one.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>Names a free layer (10 to 31). Naming the same layer with the same name again is allowed.</summary>
    public static void Define(int layer, string name)
    {
        if (layer < 10 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers 0 to 9 are fixed; define layers 10 to 31.");
        lock (Names)
        {
            if (Names[layer].Length > 0 && Names[layer] != name)
                throw new InvalidOperationException($"Layer {layer} is already named '{Names[layer]}'.");
            Names[layer] = name;
        }
    }

    /// <summary>A mask of the named layers; unknown names are ignored.</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
