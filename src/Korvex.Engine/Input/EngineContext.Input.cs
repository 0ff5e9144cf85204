namespace Korvex.Engine;

public sealed partial class EngineContext
{
    private InputState? _input;

    /// <summary>This engine's input: device state, the input table and the feed that devices write into.</summary>
    public InputState Input => _input ??= new InputState(this);
}
