using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Larkmoor.Scenes.Hotel;

/// <summary>The hotel's side-view camera: orthographic, tilted down a little so the floor shows, panning along x.</summary>
public static class HotelCamera
{
    public const float PitchDegrees = 16f;
    public const float OrthographicSize = 4.7f;
    /// <summary>How far back along its view the camera stands from the point it looks at.</summary>
    public const float Distance = 30f;
    /// <summary>The point at the middle of the view, at the camera's x.</summary>
    public static readonly Vector3 Focus = new(0f, 3.0f, 2.4f);

    public static Quaternion Rotation => Quaternion.CreateFromYawPitchRoll(0f, PitchDegrees * MathUtil.Deg2Rad, 0f);

    /// <summary>The camera's position when it looks at x.</summary>
    public static Vector3 PositionAt(float x)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, Rotation);
        return new Vector3(x, Focus.Y, Focus.Z) - forward * Distance;
    }

    /// <summary>The camera object under a parent (usually a pivot), looking at <paramref name="x"/>.</summary>
    public static Camera Build(Transform? parent, float x, Color clear)
    {
        var obj = new SceneObject("Hotel Camera", null, parent) { Tag = "MainCamera" };
        obj.Transform.SetPositionAndRotation(PositionAt(x), Rotation);
        return obj.Add(new Camera
        {
            Orthographic = true, OrthographicSize = OrthographicSize, NearClip = 1f, FarClip = 120f,
            ClearColor = clear, Depth = 1f,
        });
    }
}
