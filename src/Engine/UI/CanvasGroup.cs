namespace Engine.UI;

/// <summary>
/// Fades and gates a whole subtree: alphas multiply and the interactable and blocks-raycasts flags AND down
/// the hierarchy, up to and including the first group that ignores its parents.
/// </summary>
[DisallowMultiple]
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    private bool _blocksRaycasts = true, _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set => CanvasSystem.Set(ref _alpha, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>When false, selectables below do not react.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, graphics below are not raycast targets.</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => CanvasSystem.Set(ref _blocksRaycasts, value);
    }

    /// <summary>Stops the groups above this one from affecting its subtree.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set => CanvasSystem.Set(ref _ignoreParentGroups, value);
    }

    /// <summary>The combined values of every enabled group on the object and above it.</summary>
    public static void GetEffective(SceneObject obj, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            alpha *= g._alpha;
            interactable &= g.Interactable;
            blocksRaycasts &= g._blocksRaycasts;
            if (g._ignoreParentGroups) break;
        }
    }

    public static float EffectiveAlpha(SceneObject obj)
    {
        GetEffective(obj, out var a, out _, out _);
        return a;
    }

    public static bool EffectiveInteractable(SceneObject obj)
    {
        GetEffective(obj, out _, out var i, out _);
        return i;
    }

    public static bool EffectiveBlocksRaycasts(SceneObject obj)
    {
        GetEffective(obj, out _, out _, out var b);
        return b;
    }
}
