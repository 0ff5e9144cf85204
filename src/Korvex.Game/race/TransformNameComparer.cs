using Korvex.Engine;

namespace Korvex;

/// <summary>Orders route nodes by their names ("000", "001", … sort in route order).</summary>
public sealed class TransformNameComparer : IComparer<SceneObject>
{
    public int Compare(SceneObject? x, SceneObject? y) => string.CompareOrdinal(x?.Name, y?.Name);
}
