using Korvex.Engine.UI;

namespace Korvex.Engine;

public sealed partial class EngineContext
{
    private UiSystem? _ui;

    /// <summary>This engine's UI: the active canvases, pointer events, the selected widget and navigation.</summary>
    public UiSystem UI => _ui ??= new UiSystem(this);
}
