using System.Numerics;
using Engine;
using Engine.UI;

namespace Corvel.UI;

/// <summary>On an exact 16:9 screen, insets a window's content by <see cref="DisabledSafeAreaSize"/> on both sides.</summary>
public class UIWindowContentScaler : Component
{
    public const float NoSafeAreaRatio = 16f / 9f;

    /// <summary>The inset on each side, in canvas units.</summary>
    public float DisabledSafeAreaSize { get; set; } = 10f;

    protected override void Awake()
    {
        if (Transform is not RectTransform rect) throw new InvalidOperationException($"{Name}: the content scaler needs a rect transform.");
        if (Screen.Height <= 0) return;
        float ratio = Screen.Width / (float)Screen.Height;
        if (MathF.Abs(ratio - NoSafeAreaRatio) >= 0.01f) return;
        rect.OffsetMin = new Vector2(DisabledSafeAreaSize, rect.OffsetMin.Y);
        rect.OffsetMax = new Vector2(-DisabledSafeAreaSize, rect.OffsetMax.Y);
    }
}
