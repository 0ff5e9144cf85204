using System.Numerics;
using Korvex.Engine;
using Korvex.Engine.RaylibBackend;

namespace Korvex.Game.Tests.Window;

/// <summary>
/// Every vehicle in a real window on a plain ground, watched by a camera that follows it: brake lights, nitro flames,
/// steering and lean as a player sees them. Screenshots of each stage are kept for people to look at.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class VehicleLookTests
{
    public static string ShotDirectory => Path.Combine(Path.GetTempPath(), "korvex-vehicle-look");

    private sealed record Stage(int Until, float Motor, float Brake, float Steer, bool Nitro, string View);

    // Brake at a standstill (the lights show, then the vehicle backs up), let go, then full throttle with nitro into a
    // right turn, on without nitro, a handbrake turn (skid marks and smoke), then a look from the side, the front and
    // the cockpit. The window runs at 60 frames per second; on a slower display the stages only last longer.
    private static readonly Stage[] Stages =
    [
        new(70, 0f, 1f, 0f, false, "braking"),
        new(110, 0f, 0f, 0f, false, "rear"),
        new(170, 1f, 0f, 1f, true, "rear quarter"),   // a second of nitro (a full tank lasts four)
        new(190, 1f, 0f, 1f, false, "rear quarter without nitro"),
        new(230, 1f, 0f, 1f, false, "rear quarter without nitro"),
        new(245, 0f, 0f, 1f, false, "handbrake turn"),
        new(300, 0.5f, 0f, 1f, false, "side"),
        new(330, 0.5f, 0f, 1f, false, "front"),
        new(350, 0.5f, 0f, -1f, false, "cockpit"),
    ];

    private static (byte R, byte G, byte B) PixelAt(ScreenPixels screen, Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        var p = screen.At((int)s.X, screen.Height - 1 - (int)s.Y);
        return (p.R, p.G, p.B);
    }

    [WindowFact]
    public void Brake_lights_and_nitro_flames_show_on_every_vehicle()
    {
        Directory.CreateDirectory(ShotDirectory);
        foreach (var profile in VehicleTemplates.All)
        {
            using var dir = new TestFolder("korvex-window-tests");
            using var engine = new EngineContext(new EngineOptions { Paths = DataPaths.Under(dir), Seed = 3, LogToConsole = false, CaptureLog = true });
            GameSetup.RegisterResources(engine.Resources);
            SceneObject vehicle = null!;
            Skidmark marks = null!;
            Camera cam = null!;
            engine.Scenes.LoadAdHoc("Vehicle Look", _ =>
            {
                var sun = new SceneObject("Sun");
                sun.Transform.Rotation = MathEx.Euler(50f, 30f, 0f);
                sun.AddComponent<Light>();
                var ground = new SceneObject("Ground") { Layer = Layers.Ground };
                ground.Transform.Position = new Vector3(0.37f, -0.5f, 0.29f);
                var asphalt = new PhysicMaterial("Asphalt");
                var groundBox = ground.AddComponent<BoxCollider>();
                groundBox.Size = new Vector3(600f, 1f, 600f);
                groundBox.SharedMaterial = asphalt;
                var surfaces = Vehicles.VehicleWorld.Surfaces((asphalt, SurfaceManager.SurfaceType.OnRoad, true, false));
                surfaces.physicMaterialSurface[0].skidParticle = TrackSurfaces.TyreSmoke();
                marks = new SceneObject("Skidmarks").AddComponent<Skidmark>();
                marks.skidmarksMaterial = new Material(Shader.Find("Unlit/Transparent")!) { Color = new Color(1f, 1f, 1f, 0.8f) };
                ground.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(600f, 1f, 600f));
                ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard) { Color = new Color(0.35f, 0.4f, 0.35f) };
                vehicle = SceneObject.Instantiate(VehicleTemplates.BuildVehicle(profile), new Vector3(0f, 0.02f, 0f), Quaternion.Identity);
                cam = new SceneObject("Camera").AddComponent<Camera>();
                cam.FieldOfView = 45f;
            });
            var car = vehicle.GetComponent<Car_Controller>();
            var bike = vehicle.GetComponent<Motorbike_Controller>();
            if (car != null) car.controllable = true; else bike!.controllable = true;
            var brakeLight = (car?.brakelightGroup ?? bike!.brakelightGroup)!.Transform.GetChild(0);
            var jet = vehicle.GetComponentsInChildren<NitroFlame>(true)[0].jet!;
            (byte R, byte G, byte B) lit = default, unlit = default, flame = default, flameOff = default;

            var host = new WindowHost(engine, new WindowSettings { MaxFrames = Stages[^1].Until, VSync = false, TargetFps = 60, Sound = false });
            host.FrameDrawn = (_, frame) =>
            {
                var stage = Stages.First(s => frame < s.Until || s == Stages[^1]);
                if (car != null) (car.motorInput, car.brakeInput, car.steerInput, car.usingNitro) = (stage.Motor, stage.Brake, stage.Steer, stage.Nitro);
                else (bike!.motorInput, bike.brakeInput, bike.steerInput, bike.usingNitro) = (stage.Motor, stage.Brake, stage.Steer, stage.Nitro);
                if (car != null) car.handbrakeInput = stage.View == "handbrake turn" ? 1f : 0f;

                // Tyre smoke from the turns drifts past the nozzles: the picture without nitro is of the jet alone.
                if (frame == 180) foreach (var p in SceneObject.FindAll<ParticleSystem>()) p.Clear();
                // What this frame shows was placed last frame: read and shoot before moving the camera on.
                if (frame is 69 or 109 or 169 or 189)
                {
                    var screen = WindowHost.ReadScreen();
                    if (frame == 69) lit = PixelAt(screen, cam, brakeLight.Position);
                    if (frame == 109) unlit = PixelAt(screen, cam, brakeLight.Position);
                    if (frame == 189) flameOff = PixelAt(screen, cam, jet.Position + jet.Forward * 0.3f);
                    if (frame == 169) flame = PixelAt(screen, cam, jet.Position + jet.Forward * 0.3f);
                }
                if (frame == stage.Until - 1 && stage.View != "rear quarter without nitro")
                {
                    var img = Raylib_cs.Raylib.LoadImageFromScreen();
                    Raylib_cs.Raylib.ExportImage(img, Path.Combine(ShotDirectory, $"{profile.resourceName}-{stage.View.Replace(' ', '-')}.png"));
                    Raylib_cs.Raylib.UnloadImage(img);
                }

                var t = vehicle.Transform;
                var target = t.Position + Vector3.UnitY * 0.6f;
                Vector3 eye = stage.View switch
                {
                    "braking" or "rear" => t.Position - t.Forward * 5f + Vector3.UnitY * 1.3f,
                    "rear quarter" or "rear quarter without nitro" or "handbrake turn" => t.Position + t.Right * 2.5f - t.Forward * 5f + Vector3.UnitY * 1.6f,
                    "side" => t.Position - t.Right * 5f + t.Forward * 2f + Vector3.UnitY * 1.8f,
                    "front" => t.Position + t.Forward * 5.5f + Vector3.UnitY * 1.2f,
                    _ => Vector3.Zero,
                };
                if (stage.View == "cockpit")
                {
                    var mount = vehicle.GetComponentsInChildren<ChildCameraPosition>().First(m => m.mode == PlayerCamera.CameraMode.FirstPerson).Transform;
                    cam.Transform.SetPositionAndRotation(mount.Position, mount.Rotation);
                }
                else cam.Transform.SetPositionAndRotation(eye, MathEx.LookRotation(target - eye, Vector3.UnitY));
            };
            Assert.Equal(0, host.Run());

            Assert.True(lit.R > 200 && lit.G < 90 && lit.B < 90, $"{profile.resourceName}: brake light while braking {lit}");
            Assert.True(unlit.R < lit.R - 60, $"{profile.resourceName}: brake light after braking {unlit} (lit {lit})");
            Assert.True(marks.markIndex > 0, $"{profile.resourceName}: no skid marks after a hard turn");
            // The jet is a bright blue-white; behind the nozzle without it is whatever the sky or ground is there.
            int Bright((byte R, byte G, byte B) c) => c.R + c.G + c.B;
            Assert.True(Bright(flame) > Bright(flameOff) + 120 && flame.B > 200, $"{profile.resourceName}: nitro flame {flame} against {flameOff} without nitro");
        }
    }
}
