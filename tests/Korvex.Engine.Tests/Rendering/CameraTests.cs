/*
 * Checks the camera's mapping between world, screen and clip space with numbers that can be worked
 * out by hand. The camera tests place one through MakeCamera and then compare projected points,
 * rays or depths with the expected geometry. Screen positions are in pixels from the bottom left
 * of a 1280 by 720 picture, and Z carries the depth along the view direction. The reflection test
 * needs no engine, as it only multiplies matrices.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex.Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(TestEngine t, Vector3 position, Vector3 lookAt)
    {
        // The load callback assigns this, and it has run by the time LoadAdHoc returns, so the
        // null never reaches a caller.
        Camera cam = null!;
        t.Engine.Scenes.LoadAdHoc("cam", _ =>
        {
            cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.Transform.Position = position;
            cam.Transform.LookAt(lookAt);
        });
        t.Step();
        return cam;
    }

    [Theory]
    // world point, expected side: x sign (−1 left, +1 right), y sign (−1 below, +1 above) relative to the centre
    [InlineData(0f, 0f, 10f, 0, 0)]
    [InlineData(3f, 0f, 10f, 1, 0)]
    [InlineData(-3f, 0f, 10f, -1, 0)]
    [InlineData(0f, 2f, 10f, 0, 1)]
    [InlineData(0f, -2f, 10f, 0, -1)]
    public void A_camera_looking_along_forward_sees_right_on_the_right_and_up_at_the_top(float x, float y, float z, int sx, int sy)
    {
        using var t = new TestEngine();
        var cam = MakeCamera(t, Vector3.Zero, new Vector3(0, 0, 1));
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z));
        // The screen centre is (640, 360). Rounding to two decimals turns tiny float errors into
        // exactly 0, so a centred point gives sign 0 instead of a random ±1.
        Assert.Equal(sx, Math.Sign(MathF.Round(s.X - 640f, 2)));
        Assert.Equal(sy, Math.Sign(MathF.Round(s.Y - 360f, 2)));
        Assert.Equal(z, s.Z, 3);
    }

    [Fact]
    public void A_point_behind_the_camera_has_negative_depth()
    {
        using var t = new TestEngine();
        var cam = MakeCamera(t, Vector3.Zero, new Vector3(0, 0, 1));
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0f);
    }

    [Theory]
    [InlineData(1f, 2f, 15f)]
    [InlineData(-7f, 0.5f, 30f)]
    [InlineData(0.2f, -3f, 4f)]
    public void Screen_rays_and_screen_points_invert_world_to_screen(float x, float y, float z)
    {
        using var t = new TestEngine();
        var cam = MakeCamera(t, new Vector3(2, 5, -10), new Vector3(0, 1, 0));
        var world = new Vector3(x, y, z);
        var s = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        var toPoint = world - ray.Origin;
        // Projects the point onto the ray to find the nearest spot on it. The dot product is a
        // distance along the ray only because the direction has unit length.
        var closest = ray.GetPoint(Vector3.Dot(toPoint, ray.Direction));
        Assert.True(Vector3.Distance(closest, world) < 0.01f, $"ray misses by {Vector3.Distance(closest, world)}");
        Assert.True(Vector3.Distance(cam.ScreenToWorldPoint(s), world) < 0.01f);
    }

    [Fact]
    public void A_viewport_rect_places_the_picture_in_its_part_of_the_screen()
    {
        using var t = new TestEngine();
        var cam = MakeCamera(t, Vector3.Zero, new Vector3(0, 0, 1));
        cam.Rect = new ViewportRect(0.5f, 0f, 0.5f, 0.5f);
        var s = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // The rect covers x 640 to 1280 and y 0 to 360, so a point straight ahead lands in its
        // middle at (960, 180). Its shape is 640 / 360, which keeps the aspect at 16 / 9.
        Assert.Equal(960f, s.X, 2);
        Assert.Equal(180f, s.Y, 2);
        Assert.Equal(16f / 9f, cam.Aspect, 3);
    }

    [Fact]
    public void Explicit_matrices_replace_the_transform_until_reset()
    {
        using var t = new TestEngine();
        var cam = MakeCamera(t, Vector3.Zero, new Vector3(0, 0, 1));
        var custom = Camera.ViewMatrixFor(new Vector3(0, 0, -10), Quaternion.Identity);
        cam.WorldToCameraMatrix = custom;
        Assert.Equal(new Vector3(0, 0, -10), cam.ViewPosition);
        // The transform still stands at the origin, so a depth of 20 (from z = −10 to z = 10) can
        // only come from the explicit matrix. After the reset it falls back to 10.
        Assert.Equal(20f, cam.WorldToScreenPoint(new Vector3(0, 0, 10)).Z, 3);
        cam.ResetWorldToCameraMatrix();
        Assert.Equal(10f, cam.WorldToScreenPoint(new Vector3(0, 0, 10)).Z, 3);
    }

    [Fact]
    public void The_reflection_matrix_mirrors_points_about_the_plane_and_composes_with_a_view()
    {
        // The plane y = 1: normal up, d = −1.
        var r = Camera.CalculateReflectionMatrix(new Vector4(0, 1, 0, -1));
        // Height 3 is 2 above the plane, so it mirrors to 2 · 1 − 3 = −1; a point on the plane
        // stays put.
        Assert.Equal(new Vector3(2, -1, 5), Vector3.Transform(new Vector3(2, 3, 5), r));
        Assert.Equal(new Vector3(4, 1, -2), Vector3.Transform(new Vector3(4, 1, -2), r));
        var view = Camera.ViewMatrixFor(new Vector3(0, 4, -8), MathEx.Euler(20, 0, 0));
        // Vectors are rows here, so the left factor acts first: reflect in the world, then go to
        // camera space. Swapping the factors would mirror in camera space.
        var mirror = r * view;
        var p = new Vector3(1, 2, 3);
        Assert.True(Vector3.Distance(Vector3.Transform(p, mirror), Vector3.Transform(Vector3.Transform(p, r), view)) < 1e-4f);
    }

    [Fact]
    public void The_oblique_projection_clips_at_the_given_plane_and_keeps_what_is_in_front()
    {
        using var t = new TestEngine();
        var cam = MakeCamera(t, new Vector3(0, 3, -10), new Vector3(0, 0, 0));
        // Clip at the world plane y = 0 (keep y > 0), expressed in camera space.
        var view = cam.WorldToCameraMatrix;
        var plane = Camera.CameraSpacePlane(view, Vector3.Zero, MathEx.Up, 1f, 0f);
        var oblique = cam.CalculateObliqueMatrix(plane);
        // Takes a world point through view and oblique projection, then divides by W. The result
        // is −1 at the near plane and grows with depth.
        float NdcZ(Vector3 world)
        {
            var c = Vector4.Transform(new Vector4(Vector3.Transform(world, view), 1f), oblique);
            return c.Z / c.W;
        }
        // Two points on the clip plane at different distances both give −1, which shows that the
        // whole plane, not just one spot, has become the near plane.
        Assert.Equal(-1f, NdcZ(new Vector3(0.5f, 0f, 2f)), 3);
        Assert.Equal(-1f, NdcZ(new Vector3(-3f, 0f, 12f)), 3);
        float above = NdcZ(new Vector3(0f, 1f, 3f));
        Assert.InRange(above, -1f, 1f);
        Assert.True(NdcZ(new Vector3(0f, -1f, 3f)) < -1f, "a point below the plane must fall in front of the near plane");
        // At the same distance from the camera, farther above the plane means deeper.
        Assert.True(NdcZ(new Vector3(0f, 4f, 3f)) > above);
    }
}
