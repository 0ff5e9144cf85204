namespace Korvex.Engine;

public sealed partial class EngineContext
{
    private PhysicsSettings? _physicsSettings;

    /// <summary>This engine's physics settings (gravity, layer collision matrix).</summary>
    public PhysicsSettings PhysicsSettings => _physicsSettings ??= new PhysicsSettings();
}
