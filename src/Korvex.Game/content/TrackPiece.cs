using System.Numerics;

namespace Korvex;

/// <summary>One generated mesh of a track (road, verge or ground), in world space, under 65,000 vertices.</summary>
public sealed class TrackPiece
{
    public string name = "";
    /// <summary>"Road", "Verge" or "Ground": the surface the piece is made of.</summary>
    public string surface = "";
    /// <summary>What the piece is made of for the wheels: a road or verge surface kind ("Asphalt", "Gravel", "Grass"…).</summary>
    public string material = "";
    public Vector3[] vertices = Array.Empty<Vector3>();
    /// <summary>Three indices per triangle; the front face points up (normal = cross(b−a, c−a)).</summary>
    public int[] triangles = Array.Empty<int>();
    /// <summary>Texture coordinates: u across (0 left edge, 1 right edge), v along in metres.</summary>
    public Vector2[] uvs = Array.Empty<Vector2>();
}
