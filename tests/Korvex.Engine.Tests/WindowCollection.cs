namespace Korvex.Engine.Tests;

/// <summary>The window tests of this assembly: one shared display, never in parallel (one native window per process at a time).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<XvfbFixture>
{
    public const string Name = XvfbFixture.Collection;
}
