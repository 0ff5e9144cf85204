namespace Korvex.Engine;

public sealed partial class EngineContext
{
    private RenderWorld? _rendering;
    /// <summary>The cameras, renderers and lights of this engine, and the per-camera drawing walk.</summary>
    public RenderWorld Rendering => _rendering ??= new RenderWorld(this);
}
