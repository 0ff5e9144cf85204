namespace Korvex.Engine;

/// <summary>A physics shape on an object. The physics layer gives the concrete shapes.</summary>
public abstract partial class Collider : Component
{
    /// <summary>A trigger reports overlaps and does not collide.</summary>
    public bool IsTrigger { get; set; }
}
