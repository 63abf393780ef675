using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Storage;

namespace Larkmoor.Scenes.Hotel;

/// <summary>
/// The low-poly kit the hotel scenes are built from: boxes, cylinders, spheres, capsules and quads with shared
/// materials (one per colour), and the floating station icons. One kit per scene build.
/// </summary>
public sealed class Props
{
    public const string IconFolder = "images/icons/stations/";

    private readonly Dictionary<(Color, ShaderKind), Material> _materials = new();
    private readonly Dictionary<string, Material> _icons = new(StringComparer.Ordinal);

    /// <summary>The shared material of a colour (lit unless told).</summary>
    public Material Mat(Color color, ShaderKind shader = ShaderKind.Lit)
    {
        if (!_materials.TryGetValue((color, shader), out var m))
        {
            m = new Material(shader, color, $"{shader} {color.R:0.00} {color.G:0.00} {color.B:0.00}");
            _materials[(color, shader)] = m;
        }
        return m;
    }

    /// <summary>An empty object at a local position, turned about y by <paramref name="yaw"/> degrees.</summary>
    public static SceneObject Group(string name, Transform? parent, Vector3 position, float yaw = 0f)
    {
        var obj = new SceneObject(name, null, parent);
        obj.Transform.LocalPosition = position;
        if (yaw != 0f) obj.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(yaw * MathUtil.Deg2Rad, 0f, 0f);
        return obj;
    }

    /// <summary>A box whose local centre is <paramref name="center"/>.</summary>
    public SceneObject Box(Transform parent, string name, Vector3 center, Vector3 size, Color color) =>
        Shape(parent, name, center, Mesh.CreateBox(size), Mat(color));

    /// <summary>A box standing on <paramref name="bottom"/> (its base centre).</summary>
    public SceneObject Block(Transform parent, string name, Vector3 bottom, Vector3 size, Color color) =>
        Box(parent, name, bottom + new Vector3(0, size.Y * 0.5f, 0), size, color);

    public SceneObject Cylinder(Transform parent, string name, Vector3 center, float radius, float height, Color color, int segments = 14) =>
        Shape(parent, name, center, Mesh.CreateCylinder(radius, height, segments), Mat(color));

    public SceneObject Ball(Transform parent, string name, Vector3 center, float radius, Color color, int segments = 12) =>
        Shape(parent, name, center, Mesh.CreateSphere(radius, segments), Mat(color));

    public SceneObject Capsule(Transform parent, string name, Vector3 center, float radius, float height, Color color) =>
        Shape(parent, name, center, Mesh.CreateCapsule(radius, height, 12), Mat(color));

    /// <summary>A flat quad in the xy plane facing the camera side (-z).</summary>
    public SceneObject Quad(Transform parent, string name, Vector3 center, float width, float height, Material material) =>
        Shape(parent, name, center, Mesh.CreateQuad(width, height), material);

    public static SceneObject Shape(Transform parent, string name, Vector3 center, Mesh mesh, Material material)
    {
        var obj = new SceneObject(name, null, parent);
        obj.Transform.LocalPosition = center;
        obj.Add(new MeshRenderer { Mesh = mesh, Material = material });
        return obj;
    }

    /// <summary>
    /// The station icon <paramref name="name"/> (a PNG of the icon folder) on a quad at a world height above the
    /// station, tilted to face the hotel camera. Without the file it logs and returns null.
    /// </summary>
    public SceneObject? Icon(Transform parent, string name, Vector3 localCenter, float size = 0.9f)
    {
        if (!_icons.TryGetValue(name, out var material))
        {
            var path = IconFolder + name + ".png";
            if (!PackagedFiles.Exists(path))
            {
                Log.Error($"[Props] The station icon '{path}' is missing.");
                return null;
            }
            var texture = Texture2D.Decode(PackagedFiles.ReadAllBytes(path), name);
            material = new Material(ShaderKind.Transparent, Color.White, "Icon " + name) { MainTexture = texture };
            // Drawn with the unlit transparent look over everything of the same queue.
            material.RenderQueue = Material.TransparentQueue + 10;
            _icons[name] = material;
        }
        var icon = Quad(parent, "Icon " + name, localCenter, size, size, material);
        // Icons face the camera, whose view is tilted down.
        icon.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, HotelCamera.PitchDegrees * MathUtil.Deg2Rad, 0f);
        icon.GetComponent<MeshRenderer>()!.CastShadows = false;
        return icon;
    }

    /// <summary>Shapes gathered into one mesh with vertex colours: one draw for a wall, a floor or a row of trees.</summary>
    public sealed class Batch
    {
        private readonly MeshBuilder _builder = new();

        public bool IsEmpty => _builder.VertexCount == 0;

        public void Box(Vector3 center, Vector3 size, Color color) => _builder.AddBox(center, size, color);

        public void Block(Vector3 bottom, Vector3 size, Color color) => Box(bottom + new Vector3(0, size.Y * 0.5f, 0), size, color);

        public void Cylinder(Vector3 center, float radius, float height, Color color, int segments = 12) =>
            _builder.AddMesh(Mesh.CreateCylinder(radius, height, segments), Matrix4x4.CreateTranslation(center), color);

        public void Ball(Vector3 center, float radius, Color color, Vector3? scale = null, int segments = 10) =>
            _builder.AddMesh(Mesh.CreateSphere(radius, segments),
                Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateTranslation(center), color);

        public void Shape(Mesh mesh, Matrix4x4 placement, Color color) => _builder.AddMesh(mesh, placement, color);

        /// <summary>A quad in a vertical plane facing -z, its colour running from bottom to top.</summary>
        public void Gradient(Vector3 bottomLeft, float width, float height, Color bottom, Color top)
        {
            var n = -Vector3.UnitZ;
            int i = _builder.AddVertex(bottomLeft, n, new Vector2(0, 0), bottom);
            _builder.AddVertex(bottomLeft + new Vector3(0, height, 0), n, new Vector2(0, 1), top);
            _builder.AddVertex(bottomLeft + new Vector3(width, height, 0), n, new Vector2(1, 1), top);
            _builder.AddVertex(bottomLeft + new Vector3(width, 0, 0), n, new Vector2(1, 0), bottom);
            _builder.AddTriangleIndices(i, i + 1, i + 2);
            _builder.AddTriangleIndices(i, i + 2, i + 3);
        }

        /// <summary>One object drawing everything gathered so far with a white material of the given shading.</summary>
        public SceneObject Flush(Props props, Transform parent, string name, ShaderKind shader = ShaderKind.Lit)
        {
            var obj = Props.Shape(parent, name, Vector3.Zero, _builder.ToMesh(name), props.Mat(Color.White, shader));
            _builder.Clear();
            return obj;
        }
    }
}
