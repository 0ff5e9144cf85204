namespace Korvex;

/// <summary>A racer's names: the name shown in the race and the vehicle's name.</summary>
[Serializable]
public sealed class RacerDetails
{
    public string racerName = "";
    public string vehicleName = "";
}
