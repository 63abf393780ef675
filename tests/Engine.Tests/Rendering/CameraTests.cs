/*
 * Checks how a camera converts between world, screen, viewport and clip space, how it casts rays,
 * and how cameras are listed and the main one chosen. The pose theories build a camera with
 * MakeCamera inside a fresh TestEngine and compare its answers with positions worked out from the
 * camera's own axes. Depth here means distance along the camera's forward axis, carried in z. The
 * expected pixel values rest on a 1280 by 720 screen, except where a test changes the resolution.
 */
using System.Numerics;
using Engine.Rendering;
using Xunit;
using static Engine.Tests.Rendering.SceneAssert;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Shared by MakeCamera and the expected values. The depths used in the round trips, 0.5 to 40,
    /// lie between them.
    /// </summary>
    private const float Near0 = 0.3f, Far0 = 100f;

    /// <summary>Camera poses: orthographic or not, position, Euler angles, and field of view or half height.</summary>
    public static TheoryData<bool, Vector3, Vector3, float> Poses => new()
    {
        { true, new Vector3(0, 0, -10), Vector3.Zero, 5f },
        { true, new Vector3(3, 4, -20), new Vector3(20, 30, 0), 8f },
        { true, new Vector3(-2, 1, 5), new Vector3(0, 180, 0), 3f },
        { false, new Vector3(0, 0, -10), Vector3.Zero, 60f },
        { false, new Vector3(5, 2, 3), new Vector3(15, -40, 10), 45f },
        { false, new Vector3(0, 10, 0), new Vector3(90, 0, 0), 70f },
    };

    /// <summary>
    /// The last argument feeds only the lens in use; the other lens setting gets a fixed value that
    /// should not affect the result.
    /// </summary>
    private static Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler, float fovOrSize)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return o.Add(new Camera
        {
            Orthographic = ortho,
            FieldOfView = ortho ? 60f : fovOrSize,
            OrthographicSize = ortho ? fovOrSize : 5f,
            NearClip = Near0,
            FarClip = Far0,
        });
    }

    /// <summary>
    /// Works out the visible half size from the lens alone, without the camera's matrices, so it
    /// can serve as an independent expectation. In perspective at 60 degrees and depth 6 the half
    /// height is 6 * tan(30°), about 3.46; in orthographic view depth plays no part.
    /// </summary>
    private static (float halfW, float halfH) HalfExtentsAt(Camera cam, float depth)
    {
        float halfH = cam.Orthographic ? cam.OrthographicSize : depth * MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2f);
        return (halfH * cam.Aspect, halfH);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_to_screen_and_back_round_trips_with_depth_as_z(bool ortho, Vector3 pos, Vector3 euler, float lens)
    {
        using var t = new TestEngine();
        var cam = MakeCamera(ortho, pos, euler, lens);
        // Offsets along the camera's right, up and forward axes, not world positions, so the same
        // points suit all poses.
        var points = new[] { (0f, 0f, 5f), (1.5f, -0.7f, 3f), (-2f, 1f, 12f), (0.2f, 0.3f, 0.5f), (3f, 2f, 40f) };
        foreach (var (x, y, z) in points)
        {
            var world = InFrontOf(cam.Transform, x, y, z);
            var screen = cam.WorldToScreenPoint(world);
            // Screen z must come back as the distance in world units, not as a normalised depth
            // value.
            Near(z, screen.Z, 1e-3f, "depth");
            // The tolerance grows with depth, since a small pixel error covers more world further
            // away in perspective: 0.08 at depth 40, but never below 0.002.
            Near(world, cam.ScreenToWorldPoint(screen), 2e-3f * MathF.Max(1f, z), "screen round trip");
            var viewport = cam.WorldToViewportPoint(world);
            Near(world, cam.ViewportToWorldPoint(viewport), 2e-3f * MathF.Max(1f, z), "viewport round trip");
            Near(viewport, cam.ScreenToViewportPoint(screen), 1e-4f, "screen to viewport");
        }
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_point_straight_ahead_lands_at_the_screen_centre(bool ortho, Vector3 pos, Vector3 euler, float lens)
    {
        using var t = new TestEngine();
        var cam = MakeCamera(ortho, pos, euler, lens);
        var screen = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 7f);
        // On the 1280 by 720 screen this is (640, 360, 7), whatever the pose or lens.
        Near(new Vector3(Screen.Width / 2f, Screen.Height / 2f, 7f), screen, 1e-2f);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void Viewport_corners_span_the_view_with_right_and_up_along_the_camera_axes(bool ortho, Vector3 pos, Vector3 euler, float lens)
    {
        using var t = new TestEngine();
        var cam = MakeCamera(ortho, pos, euler, lens);
        const float depth = 6f;
        var (halfW, halfH) = HalfExtentsAt(cam, depth);
        var vp = cam.ViewProjection;
        foreach (var (vx, vy) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
        {
            var world = cam.ViewportToWorldPoint(new Vector3(vx, vy, depth));
            // Maps viewport 0..1 to -1..1, so corner (0, 1) becomes (-1, 1): left edge, top edge.
            float sx = vx * 2 - 1, sy = vy * 2 - 1;
            Near(InFrontOf(cam.Transform, sx * halfW, sy * halfH, depth), world, 2e-3f, $"corner {vx},{vy}");
            Near(new Vector3(vx, vy, depth), cam.WorldToViewportPoint(world), 1e-4f, $"corner {vx},{vy} back");
            // The matrices agree with the conversions: corners sit on the clip-space edges.
            var clip = Vector4.Transform(new Vector4(world, 1f), vp);
            Near(sx, clip.X / clip.W, 1e-4f, "ndc x");
            Near(sy, clip.Y / clip.W, 1e-4f, "ndc y");
        }
        // The viewport origin is the bottom-left corner with y going up, and the z of 0 passes
        // through unchanged.
        Near(new Vector3(0, 0, 0), cam.ViewportToScreenPoint(Vector3.Zero), 1e-4f, "bottom-left pixel");
        Near(new Vector3(Screen.Width, Screen.Height, 0), cam.ViewportToScreenPoint(new Vector3(1, 1, 0)), 1e-3f, "top-right pixel");
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void Rays_start_on_the_near_plane_and_pass_through_every_depth_of_their_pixel(bool ortho, Vector3 pos, Vector3 euler, float lens)
    {
        using var t = new TestEngine();
        var cam = MakeCamera(ortho, pos, euler, lens);
        foreach (var pixel in new[] { new Vector2(640, 360), new Vector2(10, 700), new Vector2(1200, 33) })
        {
            var ray = cam.ScreenPointToRay(pixel);
            Near(1f, ray.Direction.Length(), 1e-5f, "unit direction");
            // Depth is measured along forward, not along the ray. An off-centre perspective ray
            // starts further than 0.3 from the camera, yet still at depth 0.3.
            Near(Near0, Vector3.Dot(ray.Origin - cam.Transform.Position, cam.Transform.Forward), 1e-4f, "origin depth");
            Near(cam.ScreenToWorldPoint(new Vector3(pixel, Near0)), ray.Origin, 1e-3f, "origin");
            foreach (float depth in new[] { 2f, 25f })
            {
                var target = cam.ScreenToWorldPoint(new Vector3(pixel, depth));
                // The direction has unit length, so this dot product is the distance along the ray
                // to the point nearest the target. The check below then measures only how far the
                // ray misses sideways.
                float along = Vector3.Dot(target - ray.Origin, ray.Direction);
                Near(target, ray.GetPoint(along), 2e-3f * depth, $"point at depth {depth}");
            }
            if (ortho) Near(cam.Transform.Forward, ray.Direction, 1e-5f, "parallel rays");
        }
        var vray = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        Near(cam.Transform.Forward, vray.Direction, 1e-5f, "centre ray");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Projection_maps_near_to_minus_one_and_far_to_plus_one(bool ortho)
    {
        using var t = new TestEngine();
        var cam = MakeCamera(ortho, Vector3.Zero, Vector3.Zero, ortho ? 4f : 50f);
        var p = cam.ProjectionMatrix;
        // Takes z in view space, where forward is positive. The x and y offsets are there to show
        // that they do not disturb the depth.
        float Ndc(float z)
        {
            var c = Vector4.Transform(new Vector4(0.3f, -0.2f, z, 1f), p);
            return c.Z / c.W;
        }
        Near(-1f, Ndc(Near0), 1e-4f, "near");
        Near(1f, Ndc(Far0), 1e-3f, "far");
        float mid = Ndc(10f);
        Assert.InRange(mid, -1f, 1f);
        // Only the order is checked, because the spacing depends on the lens: depths 10 and 20
        // give about 0.946 and 0.976 in perspective, but about -0.805 and -0.605 in orthographic
        // view.
        Assert.True(Ndc(20f) > mid, "depth increases away from the camera");
        Assert.True(Vector4.Transform(new Vector4(0, 0, 10f, 1f), p).W > 0f, "points in front have positive w");
    }

    [Fact]
    public void View_matrix_inverts_the_camera_pose_and_ignores_scale()
    {
        using var t = new TestEngine();
        var cam = MakeCamera(false, new Vector3(1, 2, 3), new Vector3(10, 20, 30), 60f);
        // If the scale leaked into the view matrix, the coordinates would no longer match the dot
        // products with the unit axes below.
        cam.Transform.LocalScale = new Vector3(2, 3, 4);
        var p = new Vector3(4, -1, 7);
        var view = Vector3.Transform(p, cam.ViewMatrix);
        var tr = cam.Transform;
        var d = p - tr.Position;
        Near(new Vector3(Vector3.Dot(d, tr.Right), Vector3.Dot(d, tr.Up), Vector3.Dot(d, tr.Forward)), view, 1e-4f);
        Near(p, Vector3.Transform(view, cam.CameraToWorldMatrix), 1e-4f);
    }

    [Fact]
    public void Viewport_rect_offsets_pixels_and_sets_the_aspect()
    {
        using var t = new TestEngine();
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero, 60f);
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(new Rect(640, 0, 640, 720), cam.PixelRect);
        Assert.Equal(640, cam.PixelWidth);
        Assert.Equal(720, cam.PixelHeight);
        Near(640f / 720f, cam.Aspect, 1e-6f);
        // The right half starts at pixel 640 and is 640 wide, so its centre is 640 + 320 = 960.
        Near(new Vector3(960, 360, 5), cam.WorldToScreenPoint(new Vector3(0, 0, 5)), 1e-2f);

        ((HeadlessPlatform)t.Engine.Platform).SetResolution(800, 600, false, 60);
        // The pixel rect must follow the new resolution without the camera being touched: 800 *
        // 0.5 = 400, and the centre moves to 400 + 200 = 600.
        Assert.Equal(new Rect(400, 0, 400, 600), cam.PixelRect);
        Near(new Vector3(600, 300, 5), cam.WorldToScreenPoint(new Vector3(0, 0, 5)), 1e-2f);
    }

    [Fact]
    public void Orthographic_size_is_half_the_view_height_in_world_units()
    {
        using var t = new TestEngine();
        var cam = MakeCamera(true, new Vector3(0, 0, -10), Vector3.Zero, 5f);
        // 720 pixels cover 10 world units, at every depth.
        var top = cam.WorldToScreenPoint(new Vector3(0, 5, 3));
        var top2 = cam.WorldToScreenPoint(new Vector3(0, 5, 50));
        Near(720f, top.Y, 1e-2f);
        Near(720f, top2.Y, 1e-2f);
        // 720 pixels over 10 units make 72 pixels per unit, and the same scale must hold
        // horizontally.
        Near(640f + 72f, cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X, 1e-2f);
    }

    [Fact]
    public void Main_prefers_the_tagged_camera_and_all_cameras_follow_depth()
    {
        using var t = new TestEngine();
        Assert.Null(Camera.Main);
        var a = new SceneObject("A").Add(new Camera { Depth = 5 });
        var b = new SceneObject("B").Add(new Camera { Depth = -1 });
        var c = new SceneObject("C").Add(new Camera { Depth = 2 });
        Assert.Equal(new[] { b, c, a }, Camera.AllCameras);
        // With no tagged camera, the lowest depth wins, which is the first in the list.
        Assert.Same(b, Camera.Main);

        a.SceneObject.Tag = "MainCamera";
        Assert.Same(a, Camera.Main);

        // Two tagged cameras: the one drawn over the other is the main one.
        c.SceneObject.Tag = "MainCamera";
        Assert.Same(a, Camera.Main);
        // Among tagged cameras the order is reversed: the highest depth wins, so 7 now beats 5.
        c.Depth = 7;
        Assert.Same(c, Camera.Main);
        c.Depth = 2;
        c.SceneObject.Tag = "Untagged";

        a.Depth = -5;
        Assert.Equal(new[] { a, b, c }, Camera.AllCameras);

        // The camera is still tagged, but once disabled it no longer counts, and the choice falls
        // back to the lowest depth among the rest.
        a.Enabled = false;
        Assert.Same(b, Camera.Main);
        Assert.Equal(new[] { b, c }, Camera.AllCameras);

        // Together with the disabled camera this covers three ways to leave the list: component
        // off, object inactive, object destroyed. No engine step is needed for any of them.
        c.SceneObject.SetActive(false);
        EngineObject.DestroyImmediate(b.SceneObject);
        Assert.Empty(Camera.AllCameras);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Registries_belong_to_their_engine()
    {
        using var first = new TestEngine();
        new SceneObject("Cam").Add(new Camera());
        Assert.Single(RenderRegistry.Of(first.Engine).Cameras);
        // From here on the static lookup answers for the newer engine, so the camera living in the
        // first one must not show up.
        using var second = new TestEngine();
        Assert.Empty(RenderRegistry.Of(second.Engine).Cameras);
        Assert.Null(Camera.Main);
    }
}
