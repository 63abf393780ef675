using System.Numerics;
using Engine.Physics;

namespace Engine.Rendering;

/// <summary>What a camera clears its viewport to before drawing.</summary>
public enum CameraClearFlags { SolidColor, DepthOnly, Nothing }

/// <summary>
/// Looks along its transform's +z with +y up (left-handed view space: x right, y up, z forward). Draws the layers
/// in <see cref="CullingMask"/> into the normalised viewport <see cref="Rect"/>. Matrices use row vectors and map to
/// OpenGL clip space (NDC x, y, z in [-1, 1], far at +1), so a renderer can load them unchanged. Screen points are
/// pixels from the screen's bottom-left corner; viewport points are 0..1 across the camera's rect; in both, z is
/// the distance in front of the camera along its forward axis, in world units.
/// </summary>
public sealed class Camera : Component
{
    private float _depth;
    private RenderRegistry? _registry;

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color ClearColor { get; set; } = new(0.2f, 0.2f, 0.22f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Draw order among cameras: lower depth draws first.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            _registry?.MarkCamerasUnsorted();
        }
    }

    /// <summary>Normalised viewport on the screen, from the bottom-left; (0, 0, 1, 1) is the whole screen.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Bit per layer drawn (and picked by a physics raycaster on this camera's object).</summary>
    public int CullingMask { get; set; } = -1;

    // ----- registry -----

    protected override void OnEnable()
    {
        _registry = RenderRegistry.Of(EngineRuntime.Current);
        _registry.AddCamera(this);
    }

    protected override void OnDisable()
    {
        _registry?.RemoveCamera(this);
        _registry = null;
    }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera (lowest depth first).</summary>
    public static Camera? Main => RenderRegistry.Of(EngineRuntime.Current).MainCamera;

    /// <summary>Enabled cameras in draw order (by depth).</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderRegistry.Of(EngineRuntime.Current).Cameras;

    // ----- viewport -----

    /// <summary>The viewport in screen pixels, clamped to the screen.</summary>
    public Rect PixelRect
    {
        get
        {
            var p = EngineRuntime.Current.Platform;
            float w = p.ScreenWidth, h = p.ScreenHeight;
            var r = Rect;
            float x0 = Math.Clamp(r.XMin, 0f, 1f), x1 = Math.Clamp(r.XMax, 0f, 1f);
            float y0 = Math.Clamp(r.YMin, 0f, 1f), y1 = Math.Clamp(r.YMax, 0f, 1f);
            return new Rect(x0 * w, y0 * h, Math.Max(0f, x1 - x0) * w, Math.Max(0f, y1 - y0) * h);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width over height of the viewport in pixels (1 for an empty viewport).</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width > 0f && r.Height > 0f ? r.Width / r.Height : 1f;
        }
    }

    // ----- matrices -----

    /// <summary>Camera-to-world: the transform's rotation and position (scale ignored).</summary>
    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            var t = Transform;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation);
            m.Translation = t.Position;
            return m;
        }
    }

    /// <summary>World to camera space (x right, y up, z forward).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            // The inverse of a rotation-translation: translate back, then the transposed rotation.
            var rotT = Matrix4x4.Transpose(Matrix4x4.CreateFromQuaternion(t.Rotation));
            return Matrix4x4.CreateTranslation(-t.Position) * rotT;
        }
    }

    /// <summary>Camera space to OpenGL clip space.</summary>
    public Matrix4x4 ProjectionMatrix => Orthographic
        ? CreateOrthographic(OrthographicSize, Aspect, NearClip, FarClip)
        : CreatePerspective(FieldOfView, Aspect, NearClip, FarClip);

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    private Matrix4x4? _cullingMatrix;

    /// <summary>
    /// World to clip space as the render list culls with: <see cref="ViewProjection"/> unless set, so culling
    /// can use a wider view than drawing. <see cref="ResetCullingMatrix"/> goes back to the camera's own.
    /// </summary>
    public Matrix4x4 CullingMatrix
    {
        get => _cullingMatrix ?? ViewProjection;
        set => _cullingMatrix = value;
    }

    public void ResetCullingMatrix() => _cullingMatrix = null;

    /// <summary>
    /// Perspective projection from left-handed camera space (z forward) to OpenGL clip space: camera z = near maps
    /// to NDC -1 and z = far to +1; w is the camera-space depth.
    /// </summary>
    public static Matrix4x4 CreatePerspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathUtil.Deg2Rad * 0.5f);
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    /// <summary>Orthographic projection of a view <paramref name="halfHeight"/> high (each way) to OpenGL clip space.</summary>
    public static Matrix4x4 CreateOrthographic(float halfHeight, float aspect, float near, float far)
    {
        float range = far - near;
        return new Matrix4x4(
            1f / (halfHeight * aspect), 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / range, 0,
            0, 0, -(far + near) / range, 1);
    }

    // ----- conversions -----

    /// <summary>World point to viewport (0..1 across the camera rect; z = distance in front of the camera).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-20f) w = 1e-20f;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, view.Z);
    }

    /// <summary>Viewport point (z = distance in front of the camera) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, z = viewport.Z;
        float halfH = Orthographic ? OrthographicSize : z * MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float halfW = halfH * Aspect;
        return Vector3.Transform(new Vector3(nx * halfW, ny * halfH, z), CameraToWorldMatrix);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(
            r.Width > 0f ? (screen.X - r.X) / r.Width : 0f,
            r.Height > 0f ? (screen.Y - r.Y) / r.Height : 0f,
            screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>
    /// The ray through a viewport point, starting on the near plane: parallel to the view for orthographic
    /// cameras, from the camera's position outward for perspective ones.
    /// </summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport, NearClip));
        var dir = Orthographic ? Transform.Forward : origin - Transform.Position;
        return new Ray(origin, dir);
    }

    public Ray ViewportPointToRay(Vector3 viewport) => ViewportPointToRay(new Vector2(viewport.X, viewport.Y));

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewportPoint(new Vector3(screen, 0f));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>True when the layer is in <see cref="CullingMask"/>.</summary>
    public bool DrawsLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;
}
