namespace Korvex.Engine.Physics;

/// <summary>One painted layer of a terrain: its name and its diffuse texture (which identifies the surface).</summary>
public sealed class TerrainLayer
{
    public string Name { get; set; }
    /// <summary>The layer's diffuse texture; surfaces are told apart by this object.</summary>
    public Texture? DiffuseTexture { get; set; }
    public TerrainLayer(string name = "Layer", Texture? diffuseTexture = null)
    {
        Name = name;
        DiffuseTexture = diffuseTexture;
    }
    public override string ToString() => Name;
}
