using Korvex.Engine;

namespace Korvex;

public sealed partial class MenuManager
{
    /// <summary>One garage vehicle: its names, its display model and paint, its price, whether it is owned and its stat bars.</summary>
    [Serializable]
    public sealed class MenuVehicle
    {
        /// <summary>Display name; also the stem of the vehicle's preference keys ("Muscle Car" → "Muscle CarUnlocked").</summary>
        public string name = "";
        /// <summary>The vehicle's template under "PlayerVehicles/".</summary>
        public string resourceName = "";
        /// <summary>The display model standing on the turntable.</summary>
        public Transform? vehicle;
        public int price;
        /// <summary>Owned: set for the vehicle owned from the start, and at run time from the store.</summary>
        public bool unlocked;
        /// <summary>The display model's paint.</summary>
        public Material? vehicleBody;
        public Material? VehicleRims;
        /// <summary>Lengths of the four stat bars, 0 to 1.</summary>
        public float speed, acceleration, handling, braking;
    }
}
