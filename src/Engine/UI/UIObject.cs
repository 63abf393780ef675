using System.Numerics;

namespace Engine.UI;

/// <summary>Shortcuts for building UI objects (objects with a rect transform).</summary>
public static class UIObject
{
    /// <summary>A new object with a rect transform, under the given parent.</summary>
    public static SceneObject Create(string name, Transform? parent = null) => new(name, new RectTransform(), parent);

    /// <summary>A new object stretched over its parent's rect.</summary>
    public static SceneObject CreateStretched(string name, Transform parent)
    {
        var o = Create(name, parent);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return o;
    }

    /// <summary>A root canvas with a scaler and a raycaster.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0)
    {
        var o = Create(name);
        var canvas = o.Add(new Canvas { SortingOrder = sortingOrder });
        o.Add(new CanvasScaler());
        o.Add(new GraphicRaycaster());
        return canvas;
    }

    /// <summary>The object's rect transform (throws when it has a plain transform).</summary>
    public static RectTransform RectTransform(this SceneObject obj) =>
        obj.Transform as RectTransform ?? throw new InvalidOperationException($"'{obj.Name}' has no RectTransform.");
}
