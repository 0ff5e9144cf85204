namespace Korvex.Engine.UI;

/// <summary>Implemented by selectables that use some navigation directions themselves (a slider uses left and right).</summary>
public interface IMoveHandler
{
    /// <summary>Returns true when the move was used (no navigation to a neighbour then).</summary>
    bool OnMove(MoveDirection direction);
}
