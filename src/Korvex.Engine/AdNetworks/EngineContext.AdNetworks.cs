/*
 * Builds the ad network platform on first access, so disposal does nothing for an engine that
 * never used it.
 */
using Korvex.Engine.AdNetworks;

namespace Korvex.Engine;

public sealed partial class EngineContext
{
    private AdNetworkPlatform? _adNetworks;

    /// <summary>This engine's stand-in ad networks.</summary>
    public AdNetworkPlatform AdNetworks => _adNetworks ??= new AdNetworkPlatform(this);

    partial void DisposeServices() => _adNetworks?.Dispose();
}
