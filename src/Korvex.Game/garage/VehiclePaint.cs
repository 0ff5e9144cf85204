using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The paint of a vehicle's model: the material named "Paint" on its body parts. A paint is a texture shown at full
/// colour (the material's tint turned white); the race's player vehicle wears the paint the garage applied last.
/// </summary>
public static class VehiclePaint
{
    public const string MaterialName = "Paint";

    /// <summary>The paint material of a vehicle object (the first renderer using one named "Paint"), or null.</summary>
    public static Material? Find(SceneObject vehicle)
    {
        foreach (var r in vehicle.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.SharedMaterial is { Name: MaterialName } m) return m;
        return null;
    }

    /// <summary>A small paint texture of one colour.</summary>
    public static Texture Texture(Color colour, string name) => Engine.Rendering.Texture.Solid(2, 2, (Color32)colour.WithAlpha(1f), name);

    /// <summary>Paints <paramref name="material"/> with <paramref name="texture"/> at full colour.</summary>
    public static void Apply(Material material, Texture texture)
    {
        material.Color = Color.White;
        material.MainTexture = texture;
    }

    /// <summary>The paint textures of every colour for every vehicle of the line-up, "Factory" being each vehicle's own colour.</summary>
    public static List<VisualUpgrade> Colours(IReadOnlyList<VehicleProfile> lineUp)
    {
        var list = new List<VisualUpgrade>();
        for (int id = 0; id < GarageCatalog.Paints.Count; id++)
        {
            var paint = GarageCatalog.Paints[id];
            var item = new VisualUpgrade { name = paint.Name, ID = id, price = paint.Price, swatch = paint.Colour, visualUpgrade = new BodyColorAndRims[lineUp.Count] };
            for (int v = 0; v < lineUp.Count; v++)
            {
                var colour = id == 0 ? lineUp[v].bodyColor : paint.Colour;
                item.visualUpgrade[v] = new BodyColorAndRims { vehicle_name = lineUp[v].vehicleName, texture = Texture(colour, paint.Name + " " + lineUp[v].vehicleName) };
            }
            list.Add(item);
        }
        list[0].swatch = new Color(0.55f, 0.55f, 0.58f);
        return list;
    }

    /// <summary>
    /// Paints the race vehicle <paramref name="template"/> with the colour last applied to it in the garage (nothing
    /// when none was, or the stored number is beyond the colour list, which is logged).
    /// </summary>
    public static void ApplyStored(SceneObject template)
    {
        int v = -1;
        for (int i = 0; i < VehicleTemplates.All.Count; i++) if (VehicleTemplates.All[i].resourceName == template.Name) v = i;
        if (v < 0) return;
        var profile = VehicleTemplates.All[v];
        var key = PreferenceKeys.CurrentBodyColor(profile.vehicleName);
        if (!key.TryGet(out int colour)) return;
        if (colour >= GarageCatalog.Paints.Count)
        {
            Debug.LogWarning($"The paint number {colour} of {profile.vehicleName} is beyond the colour list; the vehicle keeps its own colour.");
            return;
        }
        if (Find(template) is not { } material) return;
        var paint = GarageCatalog.Paints[colour];
        Apply(material, Texture(colour == 0 ? profile.bodyColor : paint.Colour, paint.Name + " " + profile.vehicleName));
    }
}
