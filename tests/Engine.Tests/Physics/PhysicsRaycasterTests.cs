/*
 * Checks which objects a camera's PhysicsRaycaster reports for a pointer position, in what order,
 * and that repeated casts allocate nothing. MakeCamera places the camera at z = -10 looking along
 * +z, with the raycaster on the same object; Box adds unit boxes, and Cast runs one pointer query
 * into a new list. Tests change the camera or the raycaster between casts and expect the next cast
 * to follow without an engine step. Screen position (640, 360) is the centre of the full view.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.Physics;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Physics;


public class PhysicsRaycasterTests
{
    private static (Camera cam, PhysicsRaycaster raycaster) MakeCamera(bool ortho = false)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(0, 0, -10);
        // The far plane lies at z = -10 + 50 = 40, which the far plane test relies on.
        var cam = o.Add(new Camera { Orthographic = ortho, OrthographicSize = 5f, FarClip = 50f });
        return (cam, o.Add(new PhysicsRaycaster()));
    }

    private static SceneObject Box(string name, Vector3 position, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.Add(new BoxCollider());
        return o;
    }

    private static List<RaycastResult> Cast(PhysicsRaycaster r, Vector2 screen)
    {
        var results = new List<RaycastResult>();
        r.Raycast(new PointerEventData { Position = screen }, results);
        return results;
    }

    [Fact]
    public void Registers_with_priority_zero_while_enabled()
    {
        using var t = new TestEngine();
        var (_, r) = MakeCamera();
        var registry = RaycasterRegistry.Of(t.Engine);
        Assert.Contains(r, registry.All);
        Assert.Equal(0, r.Priority);
        Assert.True(r.IsActive);
        r.Enabled = false;
        Assert.DoesNotContain(r, registry.All);
        Assert.False(r.IsActive);
        r.Enabled = true;
        // Enabled again first, so there is something to remove; the registry must then be empty
        // without a frame in between.
        EngineObject.DestroyImmediate(r.SceneObject);
        Assert.Empty(registry.All);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reports_every_object_under_the_pointer_nearest_first(bool ortho)
    {
        using var t = new TestEngine();
        var (cam, r) = MakeCamera(ortho);
        // Back is created before Front, so plain creation order would give the wrong result.
        var back = Box("Back", new Vector3(0, 0, 6));
        var front = Box("Front", new Vector3(0, 0, 0));
        var side = Box("Side", new Vector3(3, 1, 2));

        var centre = Cast(r, new Vector2(640, 360));
        Assert.Equal(new[] { front, back }, centre.Select(h => h.SceneObject));
        Assert.All(centre, h => Assert.Same(r, h.Raycaster));
        Assert.True(centre[0].Distance < centre[1].Distance);
        Assert.Equal(new Vector2(640, 360), centre[0].ScreenPosition);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -0.5f), centre[0].WorldPosition) < 1e-3f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, centre[0].WorldNormal) < 1e-4f);

        // Projecting the centre of the box gives a pixel that fits both the perspective and the
        // orthographic case.
        var onSide = cam.WorldToScreenPoint(side.Transform.Position);
        Assert.Equal(new[] { side }, Cast(r, new Vector2(onSide.X, onSide.Y)).Select(h => h.SceneObject));
        Assert.Empty(Cast(r, new Vector2(5, 5)));
    }

    [Fact]
    public void Respects_the_event_mask_the_culling_mask_and_the_viewport()
    {
        using var t = new TestEngine();
        var (cam, r) = MakeCamera();
        Box("Near", Vector3.Zero, layer: 4);
        var far = Box("Far", new Vector3(0, 0, 5), layer: 1);
        var centre = new Vector2(640, 360);

        // All bits except layer 4, which hides Near and leaves Far on layer 1.
        r.EventMask = ~(1 << 4);
        Assert.Equal(new[] { far }, Cast(r, centre).Select(h => h.SceneObject));
        r.EventMask = -1;
        // With the event mask open again, the culling mask alone must hide Far.
        cam.CullingMask = 1 << 4;
        Assert.Equal(new[] { "Near" }, Cast(r, centre).Select(h => h.SceneObject!.Name));
        cam.CullingMask = -1;

        // Only the right half of the screen belongs to this camera.
        cam.Rect = new Rect(0.5f, 0, 0.5f, 1);
        // x = 320 lies in the left half, outside the viewport. x = 960 is the middle of the right
        // half, so that ray runs down the camera's axis through both boxes.
        Assert.Empty(Cast(r, new Vector2(320, 360)));
        Assert.Equal(2, Cast(r, new Vector2(960, 360)).Count);

        cam.Enabled = false;
        Assert.Empty(Cast(r, new Vector2(960, 360)));
    }

    [Fact]
    public void Nothing_beyond_the_far_plane_is_reported()
    {
        using var t = new TestEngine();
        var (cam, r) = MakeCamera();
        Box("Inside", new Vector3(0, 0, 30));
        // The front face at z = 44.5 is past the far plane at 40 and comes within reach once
        // FarClip is 100.
        Box("Beyond", new Vector3(0, 0, 45));
        Assert.Single(Cast(r, new Vector2(640, 360)));
        cam.FarClip = 100f;
        Assert.Equal(2, Cast(r, new Vector2(640, 360)).Count);
    }

    [Fact]
    public void Pointing_every_frame_allocates_nothing_after_warm_up()
    {
        using var t = new TestEngine();
        var (_, r) = MakeCamera();
        var mesh = Mesh.CreateSphere(0.5f, 8);
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("C" + i) { Layer = i % 3 };
            // Fills a grid with x from -10 to 9, y from -5 to 4 and z from 0 to 4. Object 100 + n
            // sits at x = n - 10, y = 0, in the path of the ray that Frame(n) casts along z.
            o.Transform.Position = new Vector3(i % 20 - 10, i / 20 - 5, i % 5);
            _ = (i % 4) switch
            {
                0 => (Collider)o.Add(new BoxCollider()),
                1 => o.Add(new SphereCollider()),
                2 => o.Add(new CapsuleCollider { Direction = i % 3 }),
                _ => o.Add(new MeshCollider { Mesh = mesh }),
            };
        }
        var data = new PointerEventData();
        var results = new List<RaycastResult>(64);
        var hits = new List<RaycastHit>(64);
        int total = 0;
        void Frame(int i)
        {
            data.Position = new Vector2(100 + i * 50, 100 + i * 25);
            results.Clear();
            r.Raycast(data, results);
            total += results.Count;
            var ray = new Ray(new Vector3(i - 10, 0, -10), Vector3.UnitZ);
            if (PhysicsQuery.Raycast(ray, out var hit, layerMask: ~(1 << 2))) total += hit.TriangleIndex;
            total += PhysicsQuery.RaycastAll(ray, hits);
            // No list is passed here, so the zero byte check also means that this overload cannot
            // create a new one per call.
            total += PhysicsQuery.RaycastAll(ray).Count;
        }
        // The same twenty frames run twice: the first pass grows the buffers to the size that the
        // measured pass needs.
        for (int i = 0; i < 20; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Keeps the test from passing on rays that hit nothing.
        Assert.True(total > 0);
    }
}
