namespace Korvex.Engine;

/// <summary>A collision report: the other collider and the contact.</summary>
public sealed partial class Collision
{
}
