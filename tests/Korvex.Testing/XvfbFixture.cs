namespace Korvex.Testing;

/// <summary>
/// The display of a test assembly's window tests, shared by its "Window" collection and ended with it. xunit finds
/// collection definitions only in the test assembly itself, so each test project declares the collection:
/// <code>
/// [CollectionDefinition(WindowCollection.Name, DisableParallelization = true)]
/// public sealed class WindowCollection : ICollectionFixture&lt;XvfbFixture&gt; { public const string Name = XvfbFixture.Collection; }
/// </code>
/// </summary>
public sealed class XvfbFixture : IDisposable
{
    /// <summary>The name of the collection of window tests: they share one display and never run in parallel (one native window per process at a time).</summary>
    public const string Collection = "Window";

    private readonly TestDisplay _display = new();

    public string Display => _display.Name;

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Unavailable => TestDisplay.Unavailable;

    public void Dispose() => _display.Dispose();
}

/// <summary>A test that opens a window: skipped with the reason when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (TestDisplay.Unavailable is { } why) Skip = why;
    }

    /// <summary>The test types keys into its window through the X test extension: skipped where that cannot be had.</summary>
    public bool NeedsKeyboard
    {
        get => false;
        init
        {
            if (value && Skip == null && XTestKeyboard.Unavailable is { } why) Skip = why;
        }
    }
}

/// <summary>A table of cases that each open a window: skipped with the reason when no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (TestDisplay.Unavailable is { } why) Skip = why;
    }
}
