using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Larkmoor.Scenes;

/// <summary>The pieces of a side-view set in the lobby look: the camera with its sun and ambient, and plain lit blocks.</summary>
public static class SideViewSet
{
    /// <summary>An orthographic main camera looking slightly down at the floor, a warm sun and the soft ambient.</summary>
    public static Camera CameraAndLight(Vector3 position, float tiltDegrees, float orthographicSize)
    {
        var cameraObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObj.Transform.Position = position;
        cameraObj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tiltDegrees * MathF.PI / 180f);
        var camera = cameraObj.Add(new Camera { ClearColor = Palette.Cream, Orthographic = true, OrthographicSize = orthographicSize });

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.9f, 0f);
        sun.Add(new Light { Type = LightType.Directional, Intensity = 0.85f, Color = new Color(1f, 0.97f, 0.92f) });
        RenderSettings.Of(EngineRuntime.Current).AmbientColor = new Color(0.55f, 0.52f, 0.5f);
        return camera;
    }

    /// <summary>A lit box of one colour, centred at <paramref name="position"/>.</summary>
    public static SceneObject Block(string name, Vector3 position, Vector3 size, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Add(new MeshRenderer { Mesh = Mesh.CreateBox(size), Material = new Material(ShaderKind.Lit, color, name) });
        return o;
    }
}
