using System.Numerics;
using Korvex.Engine;
using Korvex.Engine.RaylibBackend;
using Korvex.Engine.UI;

namespace Korvex.Game.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class MinimapWindowTests
{
    // Asphalt under the haze: a grey with a touch of blue; grass is green above all, the harbour's water blue.
    private static bool Road((byte R, byte G, byte B, byte A) p)
        => p.R is > 70 and < 190 && Math.Abs(p.G - p.R) < 20 && p.B - p.R is > -10 and < 35;

    // A racer's marker: a saturated red or green.
    private static bool Marker((byte R, byte G, byte B, byte A) p) => Math.Max(p.R, p.G) > 200 && p.B < 120 && Math.Abs(p.R - p.G) > 100;

    [WindowFact]
    public void The_minimap_shows_the_road_under_the_players_marker_as_the_race_goes_round()
    {
        using var w = new RaceWindow(seed: 3, "Circuit", racers: 8, laps: 3);
        int samples = 0, onRoad = 0, offRoad = 0;
        float next = 6f;
        RectTransform? picture = null;
        w.Run(frame =>
        {
            var stats = SceneObject.FindWithTag("Player")?.GetComponent<Statistics>();
            if (stats == null || RaceManager.instance is not { raceStarted: true }) return true;
            picture ??= SceneObject.FindAll<RectTransform>().FirstOrDefault(r => r.Name == "Minimap");
            if (picture == null || stats.totalTimeCounter < next) return true;
            // The map turns with the player's heading: a player run wide onto the verge, or knocked sideways in the
            // start's pile-up and sliding along the road askew, has no road straight ahead of it on the map either
            // (on a busy machine the window's long frames make both likelier). The sample waits until the player
            // is on the road and heading where it goes.
            if (stats.GetComponentsInChildren<Wheels>().Any(wheel => wheel.wheelOnPenaltySurface)) return true;
            var velocity = stats.GetComponent<Rigidbody>()!.Velocity;
            velocity.Y = 0f;
            var heading = stats.Transform.Forward;
            heading.Y = 0f;
            if (velocity.Length() < 8f || Vector3.Dot(Vector3.Normalize(velocity), Vector3.Normalize(heading)) < 0.97f) return true;
            next += 1.5f;
            var screen = samples == 0 ? RaceWindow.Shot("minimap") : WindowHost.ReadScreen();
            var r = picture.ScreenRect;
            int cx = (int)r.Center.X, cy = screen.Height - 1 - (int)r.Center.Y;
            // About 12 m ahead of the player (in the middle, the map turning with the player's heading): the road the
            // player is driving along, whichever way the lap turns; unless another racer's marker covers it.
            int road = 0, marker = 0;
            for (int dx = -2; dx <= 2; dx += 2)
                for (int dy = -2; dy <= 2; dy += 2)
                {
                    var p = screen.At(cx + dx, cy - (int)(r.Height * 0.07f) + dy);
                    if (Road(p)) road++;
                    else if (Marker(p)) marker++;
                }
            if (road >= 5) onRoad++;
            else if (marker == 0) offRoad++;
            return ++samples < 14;
        }, maxFrames: 20000, wallSeconds: 150);

        Assert.Equal(14, samples);
        // A map turned or mirrored wrongly shows grass or water there most of the time.
        Assert.True(onRoad >= 8 && onRoad >= 4 * offRoad, $"road ahead of the marker {onRoad} times, something else {offRoad} times");
    }
}
