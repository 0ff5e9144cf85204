using Korvex.Engine;

namespace Korvex;

/// <summary>
/// What the garage sells: the price of each vehicle (the first is owned from the start), the balance a new player
/// starts with, and the paint colours with their prices. A circuit race pays 1,500, 1,000 and 500 Cr for the
/// podium, so a new player buys the cheapest second vehicle after two or three good races.
/// </summary>
public static class GarageCatalog
{
    /// <summary>The balance of a new player.</summary>
    public const int StartingCurrency = 1000;

    /// <summary>Prices by resource name; the default vehicle costs nothing and is owned from the start.</summary>
    public static int Price(string resourceName) => resourceName switch
    {
        VehicleTemplates.DefaultVehicle => 0,
        "Cruiser" => 4000,
        "SportsCoupe" => 8000,
        "MuscleCar" => 12000,
        "SportBike" => 18000,
        "Roadster" => 25000,
        _ => 10000,
    };

    /// <summary>Owned on the first run (and for ever after).</summary>
    public static bool OwnedFromStart(string resourceName) => resourceName == VehicleTemplates.DefaultVehicle;

    /// <summary>A paint on offer: its name, colour and price. The first, "Factory", is each vehicle's own colour.</summary>
    public readonly record struct Paint(string Name, Color Colour, int Price);

    /// <summary>The paint colours, by ID (the index); "Factory" stands for each vehicle's own colour.</summary>
    public static IReadOnlyList<Paint> Paints { get; } =
    [
        new("Factory", Color.White, 0),
        new("Racing Red", new Color(0.8f, 0.05f, 0.06f), 500),
        new("Sunburst", new Color(1f, 0.55f, 0.05f), 500),
        new("Lime", new Color(0.45f, 0.85f, 0.1f), 750),
        new("Ocean", new Color(0.05f, 0.4f, 0.85f), 750),
        new("Violet", new Color(0.5f, 0.15f, 0.75f), 1000),
        new("Pearl", new Color(0.92f, 0.92f, 0.9f), 1000),
        new("Graphite", new Color(0.16f, 0.17f, 0.19f), 1250),
        new("Hot Pink", new Color(0.95f, 0.2f, 0.55f), 1250),
        new("Gold", new Color(0.85f, 0.65f, 0.2f), 2000),
    ];
}
