namespace Korvex.Engine;

public sealed partial class EngineContext
{
    /// <summary>Real seconds between attempts to save preference changes that a write failure left in memory.</summary>
    public const double PreferenceRetrySeconds = 5;

    private PreferenceStore? _prefs;
    private double _nextPrefsRetry;

    /// <summary>The preference store of this run, kept in the preference folder (opened on first use).</summary>
    public PreferenceStore Prefs => _prefs ??= new PreferenceStore(Path.Combine(Paths.ConfigDirectory, PreferenceStore.FileName), Log, Options.WrapWrites);

    // A full disk that frees up while the game runs gets the kept changes without waiting for the next change.
    private void RetryUnsavedPreferences()
    {
        if (_prefs == null || !_prefs.HasUnsavedChanges || Time.RealElapsedPrecise < _nextPrefsRetry) return;
        _nextPrefsRetry = Time.RealElapsedPrecise + PreferenceRetrySeconds;
        _prefs.Save();
    }
}
