using System.Runtime.CompilerServices;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// A race set-up given on the command line (<c>korvex --race …</c>): the race scene takes it over the stored
/// choices, so starting a race from the command line leaves the garage's own choices as they were. It lasts for the
/// run (restarts race it again) until the garage starts a race of its own.
/// </summary>
public sealed class RaceSetup
{
    public RaceManager.RaceType raceType;
    public string? track;
    public int? opponents;
    public int? laps;
    /// <summary>"Easy", "Meduim" or "Hard".</summary>
    public string? difficulty;
    /// <summary>A vehicle's resource name.</summary>
    public string? vehicle;

    private sealed class Holder { public RaceSetup? Value; }
    private static readonly ConditionalWeakTable<EngineContext, Holder> Setups = new();

    /// <summary>The set-up of the command line for this run, or null.</summary>
    public static RaceSetup? CommandLine
    {
        get => Setups.GetValue(EngineContext.Current, static _ => new Holder()).Value;
        set => Setups.GetValue(EngineContext.Current, static _ => new Holder()).Value = value;
    }

    /// <summary>The track to race: the command line's, else the stored one.</summary>
    public static string Track() => CommandLine?.track ?? PreferenceKeys.Track.Get();
}
