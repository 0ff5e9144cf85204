using Korvex.Engine;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>An item of the paint shop: bought once per vehicle.</summary>
[Serializable]
public class CustomizeItem
{
    public string name = "";
    /// <summary>Passed by the item's swatch; part of the ownership key ("BodyColor" + ID + vehicle name).</summary>
    public int ID;
    public int price;
    /// <summary>The item's price tag in the customize panel.</summary>
    public Label? priceText;
    /// <summary>Owned for the vehicle shown.</summary>
    public bool unlocked;
}

/// <summary>One paint colour: a paint texture for each garage vehicle, in the order of the garage's list.</summary>
[Serializable]
public sealed class VisualUpgrade : CustomizeItem
{
    public BodyColorAndRims[] visualUpgrade = Array.Empty<BodyColorAndRims>();
    /// <summary>The swatch's colour.</summary>
    public Color swatch = Color.White;
}

/// <summary>A paint texture for one vehicle (the position in <see cref="VisualUpgrade.visualUpgrade"/> decides which).</summary>
[Serializable]
public sealed class BodyColorAndRims
{
    /// <summary>Label of the vehicle the entry is meant for.</summary>
    public string vehicle_name = "";
    public Texture? texture;
}
