using System.Numerics;

namespace Engine.UI;

/// <summary>Conversions between screen pixels (bottom-left origin) and rect transforms of overlay canvases.</summary>
public static class RectTransformUtility
{
    /// <summary>Where a screen point lands on the rect's plane, in the rect's local space (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, out var world))
        {
            localPoint = default;
            return false;
        }
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Where a screen point lands on the rect's plane, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector3 worldPoint)
    {
        rect.EnsureLayout();
        // Overlay world space is screen pixels; the pointer is a ray along +z through the point.
        var m = rect.LocalToWorldMatrix;
        var origin = new Vector3(m.M41, m.M42, m.M43);
        var normal = Vector3.Cross(new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23));
        float length = normal.Length();
        var rayOrigin = new Vector3(screenPoint.X, screenPoint.Y, 0f);
        float denom = normal.Z;
        // Seen edge-on (or collapsed to nothing): no point of the plane is under the pointer.
        if (!(length > 0f) || MathF.Abs(denom) < 1e-5f * length)
        {
            worldPoint = default;
            return false;
        }
        float t = Vector3.Dot(origin - rayOrigin, normal) / denom;
        worldPoint = rayOrigin + new Vector3(0, 0, t);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local) && rect.CurrentRect.Contains(local);

    /// <summary>Screen position of an overlay canvas's world point.</summary>
    public static Vector2 WorldToScreenPoint(Vector3 world) => new(world.X, world.Y);

    /// <summary>World position (on the overlay plane z = 0) of a screen point.</summary>
    public static Vector3 ScreenToWorldPoint(Vector2 screen) => new(screen.X, screen.Y, 0f);

    /// <summary>The screen-aligned bounds of the rect's world corners, in pixels.</summary>
    public static Rect GetScreenRect(RectTransform rect)
    {
        rect.EnsureLayout();
        return ScreenBounds(rect);
    }

    /// <summary>Bounds without a layout pass (the caller has laid out).</summary>
    internal static Rect ScreenBounds(RectTransform rect)
    {
        var r = rect.CurrentRect;
        var m = rect.LocalToWorldMatrix;
        var p0 = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var p1 = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var p2 = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var p3 = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>The overlap of two rects (empty at the first's corner when they do not meet).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
