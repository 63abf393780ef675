using System.Numerics;

namespace Engine.UI;

/// <summary>How an <see cref="AspectRatioFitter"/> sizes its rect.</summary>
public enum AspectMode
{
    /// <summary>Leaves the rect alone.</summary>
    None,
    /// <summary>The height follows the width.</summary>
    WidthControlsHeight,
    /// <summary>The width follows the height.</summary>
    HeightControlsWidth,
    /// <summary>The largest rect of the ratio that fits inside the parent, centred on the pivot.</summary>
    FitInParent,
    /// <summary>The smallest rect of the ratio that covers the parent, centred on the pivot.</summary>
    EnvelopeParent,
}

/// <summary>
/// Keeps its rect at <see cref="AspectRatio"/> (width / height). It is applied when enabled or changed, and before
/// each canvas draw when its own or its parent's rect changed. The fit modes take over the anchors (stretched
/// over the parent) and the anchored position.
/// </summary>
[DisallowMultiple]
public sealed class AspectRatioFitter : Component
{
    private AspectMode _aspectMode;
    private float _aspectRatio = 1f;
    private int _seenRect = -1;
    private int _seenParentRect = -1;
    private RectTransform? _seenParent;

    public AspectMode AspectMode
    {
        get => _aspectMode;
        set
        {
            if (_aspectMode == value) return;
            _aspectMode = value;
            ApplyIfLive();
        }
    }

    /// <summary>Width divided by height; kept above zero.</summary>
    public float AspectRatio
    {
        get => _aspectRatio;
        set
        {
            value = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.001f, 1000f);
            if (_aspectRatio == value) return;
            _aspectRatio = value;
            ApplyIfLive();
        }
    }

    public RectTransform? RectTransform => Transform as RectTransform;

    protected override void OnEnable()
    {
        FitterSystem.Of(EngineRuntime.Current).Register(this);
        Apply();
    }

    protected override void OnDisable() => FitterSystem.Of(EngineRuntime.Current).Unregister(this);

    private void ApplyIfLive()
    {
        if (IsActiveAndEnabled) Apply();
    }

    /// <summary>Applies now if the rect or its parent's rect changed since the last time.</summary>
    internal void Refresh()
    {
        if (RectTransform is not { } rt) return;
        rt.EnsureLayout();
        var parent = rt.Parent as RectTransform;
        if (rt.RectVersion == _seenRect && parent == _seenParent && (parent?.RectVersion ?? 0) == _seenParentRect) return;
        Apply();
    }

    /// <summary>Sizes the rect now.</summary>
    public void Apply()
    {
        if (RectTransform is not { } rt) return;
        rt.EnsureLayout();
        var parent = rt.Parent as RectTransform;
        switch (_aspectMode)
        {
            case AspectMode.WidthControlsHeight:
            {
                float h = rt.Rect.Width / _aspectRatio;
                if (rt.Rect.Height != h) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
                break;
            }
            case AspectMode.HeightControlsWidth:
            {
                float w = rt.Rect.Height * _aspectRatio;
                if (rt.Rect.Width != w) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, w);
                break;
            }
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                if (parent != null) FitParent(rt, parent.Rect.Size, _aspectMode == AspectMode.EnvelopeParent);
                break;
        }
        _seenRect = rt.RectVersion;
        _seenParent = parent;
        _seenParentRect = parent?.RectVersion ?? 0;
    }

    private void FitParent(RectTransform rt, Vector2 parentSize, bool envelope)
    {
        var size = parentSize;
        if (parentSize.X > 0 && parentSize.Y > 0)
        {
            // A parent wider than the ratio fits by height and envelopes by width.
            bool wider = parentSize.X / parentSize.Y > _aspectRatio;
            size = wider != envelope
                ? new Vector2(parentSize.Y * _aspectRatio, parentSize.Y)
                : new Vector2(parentSize.X, parentSize.X / _aspectRatio);
        }
        if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
        if (rt.AnchorMax != Vector2.One) rt.AnchorMax = Vector2.One;
        if (rt.AnchoredPosition != Vector2.Zero) rt.AnchoredPosition = Vector2.Zero;
        var delta = size - parentSize;
        if (rt.SizeDelta != delta) rt.SizeDelta = delta;
    }
}

/// <summary>
/// Applies the enabled aspect-ratio fitters before the canvases build their draw list (after layout groups,
/// which run at lower orders of the same phase).
/// </summary>
internal sealed class FitterSystem : IFrameSystem
{
    private readonly List<AspectRatioFitter> _fitters = new();
    private AspectRatioFitter[] _snapshot = new AspectRatioFitter[8];

    public static FitterSystem Of(EngineRuntime engine) => engine.Fitters;

    public void Register(AspectRatioFitter fitter)
    {
        if (!_fitters.Contains(fitter)) _fitters.Add(fitter);
    }

    public void Unregister(AspectRatioFitter fitter) => _fitters.Remove(fitter);

    public void Tick(EngineRuntime engine)
    {
        int n = _fitters.Count;
        if (n == 0) return;
        if (_snapshot.Length < n) _snapshot = new AspectRatioFitter[Math.Max(n, _snapshot.Length * 2)];
        _fitters.CopyTo(_snapshot);
        // Parents first would need a sort; a fitter under another fitter settles within the frame's second look.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                var f = _snapshot[i];
                if (!f.IsActiveAndEnabled) continue;
                try { f.Refresh(); }
                catch (Exception e) { Log.Exception(e, f); }
            }
        System.Array.Clear(_snapshot, 0, n);
    }
}
