/*
 * Finds what the vehicle code costs per physics step by driving 20 cars and 4 motorbikes with that
 * code on, off and on again. Vehicles builds the track and the field, and SetVehicleCodeEnabled
 * switches the components between measurements while the bodies stay in the scene. The difference
 * between the on and off times, divided by 24, is the cost per vehicle.
 */
using System.Diagnostics;
using Korvex;
using Korvex.Engine;

namespace Korvex.Bench;

public static partial class BenchmarkRegistry
{
    private static void RegisterVehicles(List<Benchmark> list)
        => list.Add(new Benchmark("vehicles-24",
            "physics step cost of 20 cars and 4 motorbikes driving the first track (controllers, wheels, surfaces, skid marks) per vehicle, against the same bodies with the vehicle code off; bytes allocated per step",
            _ => Vehicles()));

    /// <summary>
    /// Switches the components that count as vehicle code. A new one has to be added here, or its
    /// cost stays in the off run and drops out of the difference. TrackPilot is not switched, so it
    /// runs in both.
    /// </summary>
    private static void SetVehicleCodeEnabled(bool enabled)
    {
        foreach (var c in SceneObject.FindAll<Car_Controller>(includeInactive: true)) c.Enabled = enabled;
        foreach (var c in SceneObject.FindAll<Motorbike_Controller>(includeInactive: true)) c.Enabled = enabled;
        foreach (var c in SceneObject.FindAll<Wheels>(includeInactive: true)) c.Enabled = enabled;
        foreach (var c in SceneObject.FindAll<Skidmark>(includeInactive: true)) c.Enabled = enabled;
        foreach (var c in SceneObject.FindAll<IKRacer>(includeInactive: true)) c.Enabled = enabled;
    }

    private static void Vehicles()
    {
        using var run = new TestEngine(captureLog: false, logToFile: false, group: "korvex-bench");
        var host = run.Host;
        var engine = host.Engine;
        GameSetup.RegisterResources(engine.Resources);
        var definition = TrackLibrary.Load(TrackLibrary.DefaultTrack);
        // Set before the track is built, since the loop below takes one spawn point for each of
        // the 24 vehicles.
        definition.grid.slots = 24;
        var cars = VehicleTemplates.All.Where(s => !s.motorbike).ToArray();
        var bikes = VehicleTemplates.All.Where(s => s.motorbike).ToArray();
        engine.Scenes.LoadAdHoc("Bench Vehicles", _ =>
        {
            var track = TrackGenerator.Build(definition);
            TrackSurfaces.Add(track);
            var slots = track.spawnpointContainer.Transform;
            for (int k = 0; k < 24; k++)
            {
                // Vehicles 0 to 19 are cars and 20 to 23 motorbikes; the remainder cycles through
                // the templates when there are fewer of them than places.
                var profile = k < 20 ? cars[k % cars.Length] : bikes[k % bikes.Length];
                var template = engine.Resources.Load<SceneObject>(VehicleTemplates.OpponentFolder + profile.resourceName)!;
                var slot = slots.GetChild(k);
                var o = SceneObject.Instantiate(template, slot.Position, slot.Rotation);
                // The benchmark drives with its own pilot: the computer driver stays out.
                o.GetComponent<OpponentControl>()!.Enabled = false;
                o.GetComponent<IVehicleDrive>()!.controllable = true;
                var pilot = o.AddComponent<TrackPilot>();
                pilot.Track = track;
                // Alternates the vehicles between two lanes, 3 to either side.
                pilot.Lane = k % 2 == 0 ? -3f : 3f;
            }
        });
        host.Step(400); // launch, JIT, skid marks and particles under way: 8 s of racing

        const int frames = 1500;
        // Measuring on, off and on again shows whether the later state of the race changes the
        // cost. The 25 steps after each switch let the change settle before timing.
        var (withCode, alloc) = MeasureFrames(host, frames);
        SetVehicleCodeEnabled(false);
        host.Step(25);
        var (withoutCode, allocOff) = MeasureFrames(host, frames);
        SetVehicleCodeEnabled(true);
        host.Step(25);
        var (withCode2, alloc2) = MeasureFrames(host, frames);

        // Takes the faster of the two runs, as outside disturbance only adds time. The allocation
        // line below takes the larger one instead, so that neither run hides garbage.
        double step = Math.Min(withCode, withCode2);
        int moving = SceneObject.FindAll<Rigidbody>().Count(b => b.Velocity.Length() > 5f);
        int marks = SceneObject.FindFirst<Skidmark>()?.markIndex ?? 0;
        Console.WriteLine($"vehicles-24.vehicles: 24 count");
        Console.WriteLine($"vehicles-24.moving_after_run: {moving} count");
        Console.WriteLine($"vehicles-24.skid_sections: {marks} count");
        Console.WriteLine($"vehicles-24.step_time: {step:F1} us");
        Console.WriteLine($"vehicles-24.step_time_per_vehicle: {step / 24:F1} us");
        Console.WriteLine($"vehicles-24.step_time_vehicle_code_off: {withoutCode:F1} us");
        // With 2400 us on and 1200 us off, this prints 50 us for each vehicle.
        Console.WriteLine($"vehicles-24.vehicle_code_per_vehicle: {(step - withoutCode) / 24:F1} us");
        Console.WriteLine($"vehicles-24.alloc_per_step: {Math.Max(alloc, alloc2):F1} B");
        Console.WriteLine($"vehicles-24.alloc_per_step_vehicle_code_off: {allocOff:F1} B");
    }
}
