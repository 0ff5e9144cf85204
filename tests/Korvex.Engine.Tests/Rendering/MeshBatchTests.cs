using System.Numerics;
using Korvex.Engine;

namespace Korvex.Engine.Tests.Rendering;

public class MeshBatchTests
{
    /// <summary>
    /// A vehicle-like object: a body in glossy paint, a wheel and a hidden lamp in white details, a stretched limb in
    /// a blue suit (alike but for colour), a pane of glass.
    /// </summary>
    private sealed class Rig
    {
        public SceneObject Root = null!;
        public MeshBatch Batch = null!;
        public MeshRenderer Body = null!, Wheel = null!, Lamp = null!, Limb = null!, Glass = null!;
        public Material Paint = null!, Details = null!, Suit = null!;
        public Camera Camera = null!;
    }

    private static MeshRenderer Part(string name, Transform parent, Vector3 at, Vector3 size, Material material)
    {
        var o = SceneObject.Create(name, parent, at);
        o.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(size);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    private static Rig Build(TestEngine t)
    {
        var rig = new Rig();
        t.Engine.DrawPhase = t.Engine.Rendering.RenderFrame;
        t.Engine.Scenes.LoadAdHoc("s", _ =>
        {
            rig.Camera = new SceneObject("Camera").AddComponent<Camera>();
            rig.Camera.Transform.Position = new Vector3(0f, 3f, -12f);
            rig.Camera.Transform.LookAt(Vector3.Zero);
            rig.Paint = new Material(Shader.Standard) { Name = "Paint", Color = new Color(0.9f, 0.8f, 0.1f) };
            rig.Paint.SetFloat("_Glossiness", 0.6f);
            rig.Details = new Material(Shader.Standard) { Name = "Details" };
            rig.Suit = new Material(Shader.Standard) { Name = "Suit", Color = new Color(0.2f, 0.25f, 0.35f) };
            rig.Root = new SceneObject("Vehicle");
            var t0 = rig.Root.Transform;
            rig.Body = Part("Body", t0, Vector3.Zero, new Vector3(1.8f, 0.6f, 4f), rig.Paint);
            rig.Wheel = Part("Wheel", t0, new Vector3(0.9f, -0.3f, 1.3f), new Vector3(0.25f, 0.6f, 0.5f), rig.Details);
            var lamps = SceneObject.Create("Lamps", t0, new Vector3(0f, 0f, -2f));
            rig.Lamp = Part("Lamp", lamps.Transform, Vector3.Zero, new Vector3(1f, 0.1f, 0.05f), rig.Details);
            lamps.SetActive(false);
            rig.Limb = Part("Limb", t0, new Vector3(0f, 0.6f, 0f), new Vector3(0.1f, 0.1f, 1f), rig.Suit);
            rig.Glass = Part("Glass", t0, new Vector3(0f, 0.6f, 0.8f), new Vector3(1.5f, 0.5f, 0.05f), new Material(Shader.Find("Transparent/Diffuse")));
            rig.Batch = rig.Root.AddComponent<MeshBatch>();
            rig.Batch.UpdateWhenHeadless = true;
        });
        t.Step();
        return rig;
    }

    private static List<string> Drawn(TestEngine t, Camera camera)
    {
        var list = new List<RenderItem>();
        t.Engine.Rendering.Collect(camera, list);
        return list.Select(i => i.Renderer.Name).OrderBy(n => n, StringComparer.Ordinal).ToList();
    }

    /// <summary>The corners of every triangle of the shown parts in <paramref name="material"/>, in the world, sorted.</summary>
    private static List<Vector3> Expected(IEnumerable<MeshRenderer> parts)
    {
        var points = new List<Vector3>();
        foreach (var r in parts)
        {
            var mesh = r.Mesh!;
            foreach (int i in mesh.Triangles) points.Add(Vector3.Transform(mesh.Vertices[i], r.Transform.LocalToWorldMatrix));
        }
        return Sorted(points);
    }

    private static MeshRenderer BatchNamed(MeshBatch batch, string name) => batch.BatchRenderers.Single(b => b.Name == "Batched " + name);

    /// <summary>The corners of batch <paramref name="name"/> in the world, those of hidden parts (all on one point) left out.</summary>
    private static List<Vector3> Batched(MeshBatch batch, string name, int hiddenCorners)
    {
        var r = BatchNamed(batch, name);
        var mesh = r.Mesh!;
        var points = mesh.Triangles.Select(i => mesh.Vertices[i]).ToList();
        for (int k = 0; k < hiddenCorners; k++) points.Remove(Vector3.Zero);
        return Sorted(points.Select(p => Vector3.Transform(p, r.Transform.LocalToWorldMatrix)));
    }

    private static List<Vector3> Sorted(IEnumerable<Vector3> points)
        => points.Select(p => new Vector3(MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3)))
            .OrderBy(p => p.X).ThenBy(p => p.Y).ThenBy(p => p.Z).ToList();

    [Fact]
    public void Opaque_parts_are_drawn_as_one_batch_per_look_that_follows_them_as_they_move()
    {
        using var t = new TestEngine();
        var rig = Build(t);
        Assert.Equal(new[] { "Batched Details", "Batched Paint", "Glass" }, Drawn(t, rig.Camera));
        int lampCorners = rig.Lamp.Mesh!.Triangles.Length;

        // The wheel turns and steers, the limb stretches, the whole vehicle moves and turns.
        rig.Wheel.Transform.LocalRotation = MathEx.Euler(70f, 20f, 0f);
        rig.Limb.Transform.LocalScale = new Vector3(1f, 1f, 1.7f);
        rig.Limb.Transform.LocalRotation = MathEx.Euler(-30f, 0f, 0f);
        rig.Root.Transform.SetPositionAndRotation(new Vector3(1f, 0.5f, 2f), MathEx.Euler(0f, 25f, 0f));
        t.Step();
        Assert.Equal(Expected([rig.Body]), Batched(rig.Batch, "Paint", 0));
        Assert.Equal(Expected([rig.Wheel, rig.Limb]), Batched(rig.Batch, "Details", lampCorners));
        // The stretched limb's normals stay unit length (lit as before).
        var details = BatchNamed(rig.Batch, "Details");
        Assert.All(details.Mesh!.Normals!, n => Assert.Equal(1f, n.Length(), 3));
        // The suit's colour lives in its corners, drawn with white details; the paint keeps its own material.
        Assert.Equal(Color.White, details.SharedMaterial!.Color);
        Assert.Equal([new Color32(51, 64, 89, 255), new Color32(255, 255, 255, 255)], details.Mesh.Colors32!.Distinct().OrderBy(c => c.R));
        Assert.Same(rig.Paint, BatchNamed(rig.Batch, "Paint").SharedMaterial);

        // A lamp switched on joins the batch; switched off it leaves it again.
        rig.Lamp.Transform.Parent!.SceneObject.SetActive(true);
        t.Step();
        Assert.Equal(Expected([rig.Wheel, rig.Lamp, rig.Limb]), Batched(rig.Batch, "Details", 0));
        rig.Lamp.Transform.Parent!.SceneObject.SetActive(false);
        t.Step();
        Assert.Equal(Expected([rig.Wheel, rig.Limb]), Batched(rig.Batch, "Details", lampCorners));

        // A suit given another colour shows it.
        rig.Suit.Color = new Color(1f, 0f, 0f);
        t.Step(2);
        Assert.Contains(new Color32(255, 0, 0, 255), BatchNamed(rig.Batch, "Details").Mesh!.Colors32!);
    }

    [Fact]
    public void The_batch_is_culled_by_where_its_parts_are_and_hands_them_back_when_disabled()
    {
        using var t = new TestEngine();
        var rig = Build(t);
        // A limb swung far out to the side, where the camera looks but the body is out of sight.
        rig.Camera.Transform.Position = new Vector3(30f, 3f, -12f);
        rig.Camera.Transform.LookAt(new Vector3(30f, 0f, 0f));
        rig.Limb.Transform.LocalPosition = new Vector3(30f, 0.6f, 0f);
        t.Step(2);
        Assert.Equal(new[] { "Batched Details" }, Drawn(t, rig.Camera));

        rig.Batch.Enabled = false;
        t.Step();
        Assert.Equal(new[] { "Limb" }, Drawn(t, rig.Camera));
        rig.Camera.Transform.Position = new Vector3(0f, 3f, -12f);
        rig.Camera.Transform.LookAt(Vector3.Zero);
        Assert.Equal(new[] { "Body", "Glass", "Wheel" }, Drawn(t, rig.Camera));
        // Enabled again with the limb back in place while it was off: the batch draws it where it is now.
        rig.Limb.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        rig.Batch.Enabled = true;
        t.Step();
        Assert.Equal(new[] { "Batched Details", "Batched Paint", "Glass" }, Drawn(t, rig.Camera));
        Assert.Equal(Expected([rig.Wheel, rig.Limb]), Batched(rig.Batch, "Details", rig.Lamp.Mesh!.Triangles.Length));
    }

    [Fact]
    public void A_part_given_another_material_and_a_copied_vehicle_get_batches_of_their_own()
    {
        using var t = new TestEngine();
        var rig = Build(t);
        // A see-through ghost look on the wheel: it draws by itself, the batch goes on without it.
        rig.Wheel.SharedMaterial = new Material(Shader.Find("Transparent/Diffuse")) { Name = "Ghost" };
        t.Step(2);
        Assert.Equal(new[] { "Batched Details", "Batched Paint", "Glass", "Wheel" }, Drawn(t, rig.Camera));
        Assert.Equal(Expected([rig.Limb]), Batched(rig.Batch, "Details", rig.Lamp.Mesh!.Triangles.Length));

        // A copy placed beside the original draws its own parts where it stands; the original keeps its own.
        var copy = SceneObject.Instantiate(rig.Root, new Vector3(4f, 0f, 0f), Quaternion.Identity);
        t.Step(2);
        var copyBatch = copy.GetComponent<MeshBatch>()!;
        var copyBody = copy.GetComponentsInChildren<MeshRenderer>().Single(r => r.Name == "Body");
        Assert.Same(copyBatch, copyBody.BatchedBy);
        Assert.Equal(Expected([copyBody]), Batched(copyBatch, "Paint", 0));
        Assert.Equal(Expected([rig.Body]), Batched(rig.Batch, "Paint", 0));
        Assert.All(rig.Root.GetComponentsInChildren<MeshRenderer>(), r => Assert.NotEqual(copyBatch, r.BatchedBy));
    }
}
