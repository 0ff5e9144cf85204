namespace Korvex.Engine.Physics;

/// <summary>Friction and bounciness of a collider. A collider's own copy is named "&lt;name&gt; (Instance)".</summary>
public sealed class PhysicMaterial
{
    public string Name { get; set; }
    /// <summary>Friction while sliding (0 ice .. 1 rubber on concrete).</summary>
    public float DynamicFriction { get; set; } = 0.6f;
    /// <summary>Friction at rest; the solver uses the larger of the two friction values of a contact pair.</summary>
    public float StaticFriction { get; set; } = 0.6f;
    /// <summary>Restitution, 0 (no bounce) to 1 (elastic).</summary>
    public float Bounciness { get; set; }
    public PhysicMaterial(string name = "Default") => Name = name;

    /// <summary>A copy of this material named "&lt;name&gt; (Instance)" (an instance's copy keeps its name: no double suffix).</summary>
    public PhysicMaterial CreateInstance() => new(Name.EndsWith(" (Instance)", StringComparison.Ordinal) ? Name : Name + " (Instance)")
    {
        DynamicFriction = DynamicFriction,
        StaticFriction = StaticFriction,
        Bounciness = Bounciness,
    };

    public override string ToString() => Name;
}
