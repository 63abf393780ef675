/*
 * Fills the view with a static, hand-placed room and a title banner. Build first sets the camera,
 * sun and ambient colour, then stands solid shapes on a floor at height zero through the Shape
 * helper, and last lays out a canvas with two texts inside one banner. Nothing is kept or updated
 * afterwards, so every position is a literal that depends on the sizes next to it.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Larkmoor.Scenes;

/// <summary>
/// A plain lit room with a few shapes and a title: what the window shows until the boot sequence exists.
/// </summary>
public static class ShowcaseScene
{
    public static void Build(Scene scene)
    {
        var cameraObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObj.Transform.Position = new Vector3(0, 4.5f, -11);
        cameraObj.Transform.LookAt(new Vector3(0, 1.2f, 0));
        cameraObj.Add(new Camera { FieldOfView = 45, ClearColor = Palette.Cream });

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(50, 30, 0);
        sun.Add(new Light { Type = LightType.Directional, Color = new Color(1f, 0.96f, 0.9f), Intensity = 0.5f });
        RenderSettings.Current.AmbientColor = new Color(0.58f, 0.56f, 0.54f);

        // Heights are half of each mesh's height, so shapes rest on y = 0: the desk is 1.1 tall
        // and centred at 0.55. The bell sits on the desk top, 1.1 + 0.25 = 1.35. Resize a shape
        // and its y, plus that of whatever stands on it, must change too.
        Shape("Floor", Mesh.CreatePlane(16, 10), Palette.Floor, new Vector3(0, 0, 1));
        Shape("Back Wall", Mesh.CreateBox(new Vector3(16, 6, 0.3f)), Palette.Wall, new Vector3(0, 3, 6));
        Shape("Desk", Mesh.CreateBox(new Vector3(3, 1.1f, 1)), Palette.Wood, new Vector3(-3.5f, 0.55f, 2));
        Shape("Bell", Mesh.CreateSphere(0.25f), Palette.Gold, new Vector3(-3.5f, 1.35f, 2));
        Shape("Guest", Mesh.CreateCapsule(0.45f, 1.8f), Palette.Coral, new Vector3(0, 0.9f, 0.5f));
        Shape("Coffee Machine", Mesh.CreateCylinder(0.5f, 1.4f), Palette.Teal, new Vector3(3.5f, 0.7f, 2));
        Shape("Plant Pot", Mesh.CreateCylinder(0.35f, 0.6f), Palette.Red, new Vector3(6, 0.3f, 3.5f));
        Shape("Plant", Mesh.CreateSphere(0.6f), Palette.Green, new Vector3(6, 1.1f, 3.5f));

        var canvas = UIObject.CreateCanvas("Canvas");
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;

        var banner = UIObject.Create("Title Banner", canvas.Transform);
        var brt = banner.RectTransform();
        // Anchors and pivot share the top centre, so the offset of -32 is the gap between the
        // canvas top and the banner.
        brt.AnchorMin = new Vector2(0.5f, 1);
        brt.AnchorMax = new Vector2(0.5f, 1);
        brt.Pivot = new Vector2(0.5f, 1);
        brt.AnchoredPosition = new Vector2(0, -32);
        brt.SizeDelta = new Vector2(520, 110);
        banner.Add(new Image { Color = Palette.Teal });

        var title = UIObject.CreateStretched("Title", banner.Transform);
        title.Add(new Text { Value = "Larkmoor", FontSize = 56, Color = Palette.Cream, Alignment = TextAnchor.UpperCenter });
        // Both texts stretch over the whole banner; opposite alignments and these 10 unit insets
        // keep them apart.
        title.RectTransform().OffsetMax = new Vector2(0, -10);

        var subtitle = UIObject.CreateStretched("Subtitle", banner.Transform);
        subtitle.Add(new Text { Value = "A hotel to run, one day at a time", FontSize = 22, Color = Palette.Gold, Alignment = TextAnchor.LowerCenter });
        subtitle.RectTransform().OffsetMin = new Vector2(0, 10);
    }

    private static void Shape(string name, Mesh mesh, Color color, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Add(new MeshRenderer { Mesh = mesh, Material = new Material { Color = color } });
    }
}
