using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Larkmoor.Scenes;
using Xunit;

namespace Game.Tests.Scenes;

/// <summary>The automation report's tap points: where a click on a station lands on the station itself.</summary>
public class TapProbeTests
{
    /// <summary>A wide desk in the middle of a 1280 x 720 side view and a guest nearer the camera.</summary>
    private static (Camera Camera, SceneObject Desk) Lobby(float guestX, float guestWidth)
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.Add(new Camera { Orthographic = true, OrthographicSize = 5 });
        cam.Add(new PhysicsRaycaster());
        var desk = new SceneObject("Desk");
        var body = new SceneObject("Body", null, desk.Transform);
        body.Add(new BoxCollider { Size = new Vector3(4, 1, 1) });
        var guest = new SceneObject("Guest");
        guest.Transform.Position = new Vector3(guestX, 0, -1);
        guest.Add(new BoxCollider { Size = new Vector3(guestWidth, 2, 0.5f) });
        return (camera, desk);
    }

    [Theory]
    // guest's x and width; whether the desk's centre is the point; whether the point reaches the desk
    [InlineData(5f, 1f, true, true)]     // the guest beside the desk: its centre
    [InlineData(0f, 1f, false, true)]    // the guest before the desk's middle: a spot beside the guest
    [InlineData(0.8f, 2.5f, false, true)] // a broad guest off the middle: the desk's free end
    [InlineData(0f, 10f, true, false)]   // the desk wholly hidden: the centre, which reaches nothing better
    public void The_point_lands_on_the_desk_where_the_guest_leaves_it_uncovered(float guestX, float guestWidth, bool centre, bool reaches)
    {
        using var t = new TestEngine();
        var (camera, desk) = Lobby(guestX, guestWidth);
        t.Step();
        var probe = new TapProbe();
        var middle = camera.WorldToScreenPoint(Vector3.Zero);

        Assert.True(probe.TryPoint(camera, desk, out var point));

        Assert.Equal(centre, Vector2.Distance(point, new Vector2(middle.X, middle.Y)) < 0.5f);
        Assert.Equal(reaches, probe.Reaches(desk, point));
        // Within the desk's screen box (4 x 1 world units at 72 pixels a unit).
        Assert.InRange(point.X, middle.X - 144f, middle.X + 144f);
        Assert.InRange(point.Y, middle.Y - 36f, middle.Y + 36f);
    }

    [Fact]
    public void A_desk_off_the_screen_or_without_an_active_collider_gives_no_point()
    {
        using var t = new TestEngine();
        var (camera, desk) = Lobby(5f, 1f);
        t.Step();
        var probe = new TapProbe();
        desk.Transform.Position = new Vector3(40, 0, 0);
        Assert.False(probe.TryPoint(camera, desk, out _));
        desk.Transform.Position = Vector3.Zero;
        desk.GetComponentInChildren<BoxCollider>()!.Enabled = false;
        Assert.False(probe.TryPoint(camera, desk, out _));
    }
}
