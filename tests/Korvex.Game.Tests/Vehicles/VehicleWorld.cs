using System.Numerics;
using Korvex.Engine;

namespace Korvex.Game.Tests.Vehicles;

/// <summary>A headless engine for vehicle tests: flat ground or the first track, and vehicles built from their specs.</summary>
internal sealed class VehicleWorld : IDisposable
{
    private readonly string _dir;
    public HeadlessHost Host { get; }
    public EngineContext Engine => Host.Engine;
    public GeneratedTrack? Track { get; private set; }

    public VehicleWorld(int seed = 1)
    {
        _dir = Path.Combine(Path.GetTempPath(), "korvex-vehicle-tests", Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new EngineOptions { Paths = DataPaths.Under(_dir), Seed = seed, LogToConsole = false, CaptureLog = true, LogToFile = false });
        Engine.MakeCurrent();
        GameSetup.RegisterResources(Engine.Resources);
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void Seconds(float s) => Host.Step((int)MathF.Round(s / 0.02f));

    /// <summary>A static ground box whose top is at y = 0 (slightly off the grid lines that rays miss).</summary>
    public SceneObject Ground(float size = 2000f, PhysicMaterial? material = null)
    {
        var o = new SceneObject("Ground") { Layer = Layers.Ground };
        o.Transform.Position = new Vector3(0.37f, -0.5f, 0.29f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        box.SharedMaterial = material;
        return o;
    }

    /// <summary>The first track with its surfaces and skid marks.</summary>
    public GeneratedTrack FirstTrack()
    {
        Track = TrackGenerator.Build(TrackLibrary.Load(TrackLibrary.DefaultTrack));
        TrackSurfaces.Add(Track);
        return Track;
    }

    /// <summary>A vehicle without a driver, released (controllable) unless told otherwise.</summary>
    public SceneObject Spawn(string resourceName, Vector3 position, Quaternion rotation, bool controllable = true)
    {
        var spec = VehicleTemplates.Find(resourceName) ?? throw new ArgumentException(resourceName);
        var template = VehicleTemplates.BuildVehicle(spec);
        var o = SceneObject.Instantiate(template, position, rotation);
        var car = o.GetComponent<Car_Controller>();
        if (car != null) car.controllable = controllable;
        var bike = o.GetComponent<Motorbike_Controller>();
        if (bike != null) bike.controllable = controllable;
        return o;
    }

    public SceneObject Spawn(string resourceName, Vector3 position) => Spawn(resourceName, position, Quaternion.Identity);

    public void Dispose()
    {
        Host.Dispose();
        // Class-level instances are per thread: leave none behind for the next test on this thread.
        RaceManager.instance = null;
        SoundManager.instance = null;
        ReplayManager.instance = null;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
