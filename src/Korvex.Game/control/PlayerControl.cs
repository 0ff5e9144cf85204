using Korvex.Engine;

namespace Korvex;

/// <summary>The human driver. Stand-in until input is built: it does not drive; the race only enables and disables it.</summary>
public sealed class PlayerControl : Component
{
}
