using System.Numerics;

namespace Engine.UI;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// Draws a sprite (or a plain colour without one): stretched, nine-sliced by the sprite's border, or filled
/// partially along an axis or radially around the centre.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>Fill origins of <see cref="FillMethod.Horizontal"/>.</summary>
    public enum OriginHorizontal { Left, Right }
    /// <summary>Fill origins of <see cref="FillMethod.Vertical"/>.</summary>
    public enum OriginVertical { Bottom, Top }
    /// <summary>Fill origins of <see cref="FillMethod.Radial360"/>: where the sweep starts.</summary>
    public enum Origin360 { Bottom, Right, Top, Left }

    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private ImageType _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private int _fillOrigin;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite { get => _sprite; set { if (_sprite == value) return; _sprite = value; SetDirty(); SetLayoutDirty(); } }

    /// <summary>Drawn instead of <see cref="Sprite"/> while set (a state sprite that leaves the own one alone).</summary>
    public Sprite? OverrideSprite { get => _overrideSprite; set { if (_overrideSprite == value) return; _overrideSprite = value; SetDirty(); } }

    /// <summary>The sprite that is drawn: the override when set, else the own sprite.</summary>
    public Sprite? ActiveSprite => _overrideSprite ?? _sprite;
    public ImageType Type { get => _type; set { if (_type == value) return; _type = value; SetDirty(); } }

    /// <summary>Simple and filled images keep the sprite's aspect, fitted inside the rect and placed by the pivot.</summary>
    public bool PreserveAspect { get => _preserveAspect; set { if (_preserveAspect == value) return; _preserveAspect = value; SetDirty(); } }

    /// <summary>Whether a sliced image draws its centre cell.</summary>
    public bool FillCenter { get => _fillCenter; set { if (_fillCenter == value) return; _fillCenter = value; SetDirty(); } }

    public FillMethod FillMethod { get => _fillMethod; set { if (_fillMethod == value) return; _fillMethod = value; SetDirty(); } }

    /// <summary>One of <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/>, as an int.</summary>
    public int FillOrigin { get => _fillOrigin; set { if (_fillOrigin == value) return; _fillOrigin = value; SetDirty(); } }

    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_fillAmount == value) return;
            _fillAmount = value;
            SetDirty();
        }
    }

    public bool FillClockwise { get => _fillClockwise; set { if (_fillClockwise == value) return; _fillClockwise = value; SetDirty(); } }

    /// <summary>Sprite pixels per canvas unit for the slice borders (2 draws borders at half size).</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set
        {
            value = MathF.Max(value, 0.01f);
            if (_pixelsPerUnitMultiplier == value) return;
            _pixelsPerUnitMultiplier = value;
            SetDirty();
        }
    }

    public override Texture2D? MainTexture => ActiveSprite?.Texture;

    /// <summary>The sprite's size (a sliced image: its borders), in canvas units.</summary>
    public override float PreferredWidth => ActiveSprite is not { } s ? 0f
        : _type == ImageType.Sliced ? (s.Border.X + s.Border.Z) / _pixelsPerUnitMultiplier : s.Rect.Width;

    public override float PreferredHeight => ActiveSprite is not { } s ? 0f
        : _type == ImageType.Sliced ? (s.Border.Y + s.Border.W) / _pixelsPerUnitMultiplier : s.Rect.Height;

    /// <summary>
    /// Pointer hits land only where the sprite's alpha is at least this (0 takes the whole rect). Read from the
    /// sprite's texture pixels, so it costs a lookup per hit test.
    /// </summary>
    public float AlphaHitTestMinimumThreshold
    {
        get => _alphaHitTestMinimumThreshold;
        set => CanvasSystem.Set(ref _alphaHitTestMinimumThreshold, value);
    }

    private float _alphaHitTestMinimumThreshold;

    public override bool IsRaycastHit(Vector2 screenPoint)
    {
        if (!base.IsRaycastHit(screenPoint)) return false;
        float threshold = AlphaHitTestMinimumThreshold;
        if (threshold <= 0f) return true;
        if (threshold > 1f) return false;
        var sprite = ActiveSprite;
        if (sprite == null || RectTransform is not { } rt) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, out var local)) return false;
        var uv = SpriteUvAt(rt.Rect, local, sprite);
        if (uv is not { } p) return false;
        var tex = sprite.Texture;
        int x = Math.Clamp((int)(p.X * tex.Width), 0, tex.Width - 1);
        // Sprite rects count from the bottom; pixel rows from the top.
        int y = Math.Clamp(tex.Height - 1 - (int)(p.Y * tex.Height), 0, tex.Height - 1);
        return tex.Pixels[(y * tex.Width + x) * 4 + 3] >= threshold * 255f - 0.5f;
    }

    /// <summary>The texture UV under a local point of a simple (stretched or fitted) or sliced image.</summary>
    private Vector2? SpriteUvAt(Rect rect, Vector2 local, Sprite sprite)
    {
        var tex = sprite.Texture;
        var sr = sprite.Rect;
        float u, v;
        if (_type == ImageType.Sliced && sprite.HasBorder)
        {
            var b = sprite.Border;
            float k = 1f / _pixelsPerUnitMultiplier;
            u = SliceMap(local.X - rect.XMin, rect.Width, b.X * k, b.Z * k, sr.Width, b.X, b.Z);
            v = SliceMap(local.Y - rect.YMin, rect.Height, b.Y * k, b.W * k, sr.Height, b.Y, b.W);
        }
        else
        {
            var fit = _type == ImageType.Sliced ? rect : Fit(rect);
            if (!fit.Contains(local) || fit.Width <= 0 || fit.Height <= 0) return null;
            u = (local.X - fit.XMin) / fit.Width * sr.Width;
            v = (local.Y - fit.YMin) / fit.Height * sr.Height;
        }
        return new Vector2((sr.XMin + u) / tex.Width, (sr.YMin + v) / tex.Height);
    }

    /// <summary>Maps a distance across a sliced rect to sprite pixels: fixed borders, stretched middle.</summary>
    private static float SliceMap(float d, float size, float lo, float hi, float spriteSize, float loPx, float hiPx)
    {
        if (d < lo) return lo > 0 ? d / lo * loPx : 0f;
        if (d > size - hi) return hi > 0 ? spriteSize - (size - d) / hi * hiPx : spriteSize;
        float mid = size - lo - hi;
        return mid > 0 ? loPx + (d - lo) / mid * (spriteSize - loPx - hiPx) : loPx;
    }

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        var sprite = ActiveSprite;
        if (sprite == null || RectTransform is not { } rt) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = sprite.Rect.Size;
    }

    protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
    {
        var color = Color;
        GetUv(out var uvMin, out var uvMax);
        switch (_type)
        {
            case ImageType.Sliced when ActiveSprite is { HasBorder: true }:
                PopulateSliced(mesh, rect, color);
                break;
            case ImageType.Filled:
                PopulateFilled(mesh, Fit(rect), uvMin, uvMax, color);
                break;
            default:
                mesh.AddQuad(_type == ImageType.Simple ? Fit(rect) : rect, uvMin, uvMax, color);
                break;
        }
    }

    private void GetUv(out Vector2 uvMin, out Vector2 uvMax)
    {
        var sprite = ActiveSprite;
        if (sprite == null)
        {
            uvMin = Vector2.Zero;
            uvMax = Vector2.One;
            return;
        }
        var tex = sprite.Texture;
        var r = sprite.Rect;
        uvMin = new Vector2(r.XMin / tex.Width, r.YMin / tex.Height);
        uvMax = new Vector2(r.XMax / tex.Width, r.YMax / tex.Height);
    }

    private Rect Fit(Rect rect)
    {
        var sprite = ActiveSprite;
        if (!_preserveAspect || sprite == null || sprite.Rect.Width <= 0 || sprite.Rect.Height <= 0 || rect.Width <= 0 || rect.Height <= 0)
            return rect;
        float spriteRatio = sprite.Rect.Width / sprite.Rect.Height;
        float rectRatio = rect.Width / rect.Height;
        var pivot = RectTransform?.Pivot ?? new Vector2(0.5f);
        if (spriteRatio > rectRatio)
        {
            float h = rect.Width / spriteRatio;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }
        float w = rect.Height * spriteRatio;
        return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }

    private void PopulateSliced(UIMesh mesh, Rect rect, Color color)
    {
        var sprite = ActiveSprite!;
        var tex = sprite.Texture;
        var sr = sprite.Rect;
        var border = sprite.Border; // left, bottom, right, top in sprite pixels

        // Borders in canvas units, shrunk together when the rect is smaller than both borders.
        float l = border.X / _pixelsPerUnitMultiplier, b = border.Y / _pixelsPerUnitMultiplier;
        float r = border.Z / _pixelsPerUnitMultiplier, t = border.W / _pixelsPerUnitMultiplier;
        float sumX = l + r, sumY = b + t;
        if (sumX > rect.Width && sumX > 0) { float k = rect.Width / sumX; l *= k; r *= k; }
        if (sumY > rect.Height && sumY > 0) { float k = rect.Height / sumY; b *= k; t *= k; }

        Span<float> xs = [rect.XMin, rect.XMin + l, rect.XMax - r, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + b, rect.YMax - t, rect.YMax];
        Span<float> us = [sr.XMin / tex.Width, (sr.XMin + border.X) / tex.Width, (sr.XMax - border.Z) / tex.Width, sr.XMax / tex.Width];
        Span<float> vs = [sr.YMin / tex.Height, (sr.YMin + border.Y) / tex.Height, (sr.YMax - border.W) / tex.Height, sr.YMax / tex.Height];

        // A 4x4 grid of vertices, row by row from the bottom.
        int first = mesh.VertexCount;
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                mesh.AddVertex(new Vector2(xs[x], ys[y]), new Vector2(us[x], vs[y]), color);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !_fillCenter) continue;
                int bl = first + y * 4 + x;
                mesh.AddQuad(bl, bl + 4, bl + 5, bl + 1);
            }
    }

    private void PopulateFilled(UIMesh mesh, Rect rect, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = rect.Width * f, du = (uvMax.X - uvMin.X) * f;
                if (_fillOrigin == (int)OriginHorizontal.Right)
                    mesh.AddQuad(new Rect(rect.XMax - w, rect.Y, w, rect.Height), new Vector2(uvMax.X - du, uvMin.Y), uvMax, color);
                else
                    mesh.AddQuad(new Rect(rect.X, rect.Y, w, rect.Height), uvMin, new Vector2(uvMin.X + du, uvMax.Y), color);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = rect.Height * f, dv = (uvMax.Y - uvMin.Y) * f;
                if (_fillOrigin == (int)OriginVertical.Top)
                    mesh.AddQuad(new Rect(rect.X, rect.YMax - h, rect.Width, h), new Vector2(uvMin.X, uvMax.Y - dv), uvMax, color);
                else
                    mesh.AddQuad(new Rect(rect.X, rect.Y, rect.Width, h), uvMin, new Vector2(uvMax.X, uvMin.Y + dv), color);
                break;
            }
            default:
                PopulateRadial(mesh, rect, uvMin, uvMax, color, f);
                break;
        }
    }

    /// <summary>
    /// A fan from the centre over the part of the rect swept by the fill angle. Angles are measured on the rect
    /// mapped to a square, so a quarter fill reaches the next edge midpoint.
    /// </summary>
    private void PopulateRadial(UIMesh mesh, Rect rect, Vector2 uvMin, Vector2 uvMax, Color color, float fill)
    {
        float start = (_fillOrigin & 3) switch
        {
            (int)Origin360.Right => 0f,
            (int)Origin360.Top => 90f,
            (int)Origin360.Left => 180f,
            _ => 270f,
        };
        float dir = _fillClockwise ? -1f : 1f;
        float sweep = 360f * fill;

        var center = rect.Center;
        var half = rect.Size * 0.5f;
        var uvCenter = (uvMin + uvMax) * 0.5f;
        var uvHalf = (uvMax - uvMin) * 0.5f;

        int c = mesh.AddVertex(center, uvCenter, color);
        int prev = AddEdgePoint(mesh, start, center, half, uvCenter, uvHalf, color);
        // Corners lie 45, 135, 225 and 315 degrees past every origin, whichever the direction.
        for (float rel = 45f; rel < sweep; rel += 90f)
        {
            int next = AddEdgePoint(mesh, start + dir * rel, center, half, uvCenter, uvHalf, color);
            AddFanTriangle(mesh, c, prev, next);
            prev = next;
        }
        int last = AddEdgePoint(mesh, start + dir * sweep, center, half, uvCenter, uvHalf, color);
        AddFanTriangle(mesh, c, prev, last);
    }

    private void AddFanTriangle(UIMesh mesh, int center, int a, int b)
    {
        // Keep triangles counter-clockwise: a clockwise sweep walks the edge the other way.
        if (_fillClockwise) mesh.AddTriangle(center, b, a);
        else mesh.AddTriangle(center, a, b);
    }

    private static int AddEdgePoint(UIMesh mesh, float degrees, Vector2 center, Vector2 half, Vector2 uvCenter, Vector2 uvHalf, Color color)
    {
        float rad = degrees * MathUtil.Deg2Rad;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float k = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        var n = d / k;
        // Snap round-off so edges and corners land exactly on the rect.
        n = new Vector2(Snap(n.X), Snap(n.Y));
        return mesh.AddVertex(center + n * half, uvCenter + n * uvHalf, color);
    }

    private static float Snap(float v)
    {
        if (MathF.Abs(v - 1f) < 1e-5f) return 1f;
        if (MathF.Abs(v + 1f) < 1e-5f) return -1f;
        if (MathF.Abs(v) < 1e-5f) return 0f;
        return v;
    }
}

/// <summary>
/// Draws a texture (or part of it, by a UV rect) over the rect. With <see cref="ContentSize"/> the texture keeps
/// that size at the rect's centre and the rest of the rect repeats its edge pixels: a background painted for one
/// aspect covers any screen without a blank band.
/// </summary>
public sealed class RawImage : Graphic
{
    private Texture2D? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);
    private Vector2? _contentSize;

    public Texture2D? Texture { get => _texture; set { if (_texture == value) return; _texture = value; SetDirty(); } }

    /// <summary>The part of the texture to show, in 0..1 UV units with v = 0 at the bottom.</summary>
    public Rect UvRect { get => _uvRect; set { if (_uvRect == value) return; _uvRect = value; SetDirty(); } }

    /// <summary>
    /// The size, in the rect's units, the UV rect is shown at, centred in the rect; outside it the texture's edge
    /// texels stretch to the rect's edges (textures are sampled clamped). Null fits the UV rect to the rect.
    /// </summary>
    public Vector2? ContentSize
    {
        get => _contentSize;
        set
        {
            if (value is { } v && !(v.X > 0 && v.Y > 0 && float.IsFinite(v.X) && float.IsFinite(v.Y)))
                throw new ArgumentOutOfRangeException(nameof(value), "The content size must be positive.");
            if (_contentSize == value) return;
            _contentSize = value;
            SetDirty();
        }
    }

    public override Texture2D? MainTexture => _texture;

    protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
    {
        if (_contentSize is not { } size)
        {
            mesh.AddQuad(rect, _uvRect.Min, _uvRect.Max, Color);
            return;
        }
        var uv = ExtendedUv(rect, size, _uvRect);
        mesh.AddQuad(rect, uv.Min, uv.Max, Color);
    }

    /// <summary>The UVs over <paramref name="rect"/> that put <paramref name="uv"/> on a box of <paramref name="size"/> at its centre.</summary>
    internal static Rect ExtendedUv(Rect rect, Vector2 size, Rect uv)
    {
        var boxMin = rect.Center - size / 2f;
        var min = uv.Min + (rect.Min - boxMin) / size * uv.Size;
        var max = uv.Min + (rect.Max - boxMin) / size * uv.Size;
        return Rect.FromMinMax(min, max);
    }
}
