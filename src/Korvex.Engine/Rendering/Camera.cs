namespace Korvex.Engine;

/// <summary>A camera that draws the scene.</summary>
public sealed partial class Camera : Component
{
}
