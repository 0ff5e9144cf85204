using System.Numerics;
using Korvex.Engine;

namespace Korvex.Game.Tests;

/// <summary>
/// Box-bodied racers for race tests: a body without gravity (the <see cref="RouteDriver"/> moves it) with a
/// collider, the vehicle input contract, a driver, <see cref="Statistics"/> and <see cref="ProgressTracker"/>.
/// </summary>
public static class BoxVehicles
{
    /// <summary>Resource name of the player's box car under "PlayerVehicles/".</summary>
    public const string PlayerVehicle = "Box";

    /// <summary>Opponent template names (the colours of their boxes).</summary>
    public static readonly string[] OpponentVehicles = ["Box Red", "Box Blue", "Box Green"];

    /// <summary>Registers the templates as loadable resources ("PlayerVehicles/Box", "OpponentVehicles/Box Red" …).</summary>
    public static void Register(Resources resources)
    {
        resources.RegisterFactory("PlayerVehicles/" + PlayerVehicle, () => Create(PlayerVehicle, player: true));
        foreach (var name in OpponentVehicles)
            resources.RegisterFactory("OpponentVehicles/" + name, () => Create(name, player: false));
    }

    /// <summary>Builds one racer template outside every scene.</summary>
    public static SceneObject Create(string vehicleName, bool player)
    {
        var root = SceneObject.CreateTemplate(vehicleName);
        root.Tag = player ? "Player" : "Untagged";
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        body.UseGravity = false;
        // The collider sits on a child so that a layer change of the racer (respawn, knockout) reaches it.
        var shape = new SceneObject("Body", root.Transform);
        var box = shape.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.3f, 4.2f);
        box.Center = new Vector3(0f, 0.75f, 0f);
        root.AddComponent<Car_Controller>();
        if (player) root.AddComponent<PlayerControl>();
        else root.AddComponent<OpponentControl>();
        var stats = root.AddComponent<Statistics>();
        stats.racerDetails.racerName = vehicleName;
        stats.racerDetails.vehicleName = vehicleName;
        root.AddComponent<ProgressTracker>();
        return root;
    }
}
