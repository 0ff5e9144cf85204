namespace Korvex.Engine;

public sealed partial class EngineContext
{
    private PreferenceStore? _prefs;
    /// <summary>The preference store of this run, kept in the preference folder (opened on first use).</summary>
    public PreferenceStore Prefs => _prefs ??= new PreferenceStore(Path.Combine(Paths.ConfigDirectory, PreferenceStore.FileName), Log);
}
