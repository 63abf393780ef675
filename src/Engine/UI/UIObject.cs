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

    /// <summary>
    /// Draws every graphic under <paramref name="root"/> once, its hidden objects included, and puts them back as
    /// they were, all within the call, so nothing is shown: the hidden objects wake (their components' Awake runs),
    /// the graphics build their meshes and draw buffers. A piece made ahead of its first showing (the UI of a pooled
    /// figure) then shows without allocating. The root must be active in the hierarchy.
    /// </summary>
    public static void PrepareDraw(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!root.ActiveInHierarchy || root.IsDestroyed) return;
        var hidden = new List<SceneObject>();
        CollectHidden(root.Transform, hidden);
        foreach (var o in hidden) o.SetActive(true);
        try
        {
            foreach (var g in root.GetComponentsInChildren<Graphic>())
            {
                if (!g.IsActiveAndEnabled || g.RectTransform is not { } rt) continue;
                // A graphic drawn clear (an icon with no sprite yet) is drawn opaque, so its mesh is made too.
                var color = g.Color;
                if (color.A <= 0f) g.Color = color with { A = 1f };
                try
                {
                    rt.EnsureLayout();
                    g.DrawOwn(1f, null);
                }
                catch (Exception e) { Log.Exception(e, g); }
                finally
                {
                    g.Color = color;
                }
            }
        }
        finally
        {
            for (int i = hidden.Count - 1; i >= 0; i--)
                if (hidden[i].IsAlive()) hidden[i].SetActive(false);
        }
    }

    private static void CollectHidden(Transform t, List<SceneObject> hidden)
    {
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf) hidden.Add(child);
            CollectHidden(child.Transform, hidden);
        }
    }

    /// <summary>The object's rect transform (throws when it has a plain transform).</summary>
    public static RectTransform RectTransform(this SceneObject obj) =>
        obj.Transform as RectTransform ?? throw new InvalidOperationException($"'{obj.Name}' has no RectTransform.");
}
