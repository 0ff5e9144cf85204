using System.Numerics;
using Korvex.Engine;

namespace Korvex.Game.Tests.Vehicles;

/// <summary>A headless engine for vehicle tests: flat ground or the first track, and vehicles built from their profiles.</summary>
internal sealed class VehicleWorld : GameTestEngine
{
    public GeneratedTrack? Track { get; private set; }

    public VehicleWorld(int seed = 1) : base(seed, registerGame: false, group: "korvex-vehicle-tests")
    {
        Engine.MakeCurrent();
        GameSetup.RegisterResources(Engine.Resources);
    }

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
    public SceneObject Spawn(string resourceName, Vector3 position, Quaternion rotation, bool controllable = true, Action<SceneObject>? edit = null)
    {
        var profile = VehicleTemplates.Find(resourceName) ?? throw new ArgumentException(resourceName);
        var template = VehicleTemplates.BuildVehicle(profile);
        edit?.Invoke(template);
        var o = SceneObject.Instantiate(template, position, rotation);
        o.GetComponent<IVehicleDrive>()!.controllable = controllable;
        return o;
    }

    public SceneObject Spawn(string resourceName, Vector3 position) => Spawn(resourceName, position, Quaternion.Identity);

    /// <summary>A static box whose top is at y = 0, covering x and z from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static SceneObject Pad(Vector2 min, Vector2 max, PhysicMaterial? material)
    {
        var o = new SceneObject("Pad") { Layer = Layers.Ground };
        o.Transform.Position = new Vector3((min.X + max.X) * 0.5f, -0.5f, (min.Y + max.Y) * 0.5f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(max.X - min.X, 1f, max.Y - min.Y);
        box.SharedMaterial = material;
        return o;
    }

    /// <summary>A surface table with one material entry per given material, each with its own particle template.</summary>
    public static SurfaceManager Surfaces(params (PhysicMaterial material, SurfaceManager.SurfaceType type, bool marks, bool penalty)[] entries)
    {
        var m = new SceneObject("Surfaces").AddComponent<SurfaceManager>();
        foreach (var (material, type, marks, penalty) in entries)
        {
            var particle = SceneObject.CreateTemplate(material.Name + " Dust").AddComponent<ParticleSystem>();
            m.physicMaterialSurface.Add(new SurfaceManager.PhysicMaterialSurface
            {
                surfaceName = material.Name, physicMaterial = material, surfaceType = type, skidParticle = particle,
                skidSound = VehicleSounds.SkidLoop, allowSkidmark = marks, isPenaltySurface = penalty,
            });
        }
        return m;
    }
}
