namespace Korvex;

/// <summary>What one finishing position pays: currency and preference keys to unlock.</summary>
[Serializable]
public sealed class RaceRewards
{
    public int currency;
    public string vehicleUnlock = "";
    public string trackUnlock = "";
}
