namespace Engine.UI;

/// <summary>Clips the drawing and the pointer hits of its object and everything below it to its rect.</summary>
[DisallowMultiple]
public sealed class RectMask2D : Component
{
    /// <summary>The clip rect in screen pixels.</summary>
    public Rect ScreenRect => Transform is RectTransform rt ? RectTransformUtility.GetScreenRect(rt) : default;
}
