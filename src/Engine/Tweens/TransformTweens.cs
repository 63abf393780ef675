using System.Numerics;

namespace Engine.Tweens;

/// <summary>Tween shortcuts on transforms; each has the transform as target and link (it dies with it).</summary>
public static class TransformTweens
{
    public static Tween TweenPosition(this Transform transform, Vector3 end, float duration) =>
        Own(Tween.To(() => transform.Position, v => transform.Position = v, end, duration), transform);

    public static Tween TweenLocalPosition(this Transform transform, Vector3 end, float duration) =>
        Own(Tween.To(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration), transform);

    public static Tween TweenLocalPositionX(this Transform transform, float end, float duration) =>
        Own(Tween.To(() => transform.LocalPosition.X, v => transform.LocalPosition = transform.LocalPosition with { X = v }, end, duration), transform);

    public static Tween TweenLocalPositionY(this Transform transform, float end, float duration) =>
        Own(Tween.To(() => transform.LocalPosition.Y, v => transform.LocalPosition = transform.LocalPosition with { Y = v }, end, duration), transform);

    public static Tween TweenLocalPositionZ(this Transform transform, float end, float duration) =>
        Own(Tween.To(() => transform.LocalPosition.Z, v => transform.LocalPosition = transform.LocalPosition with { Z = v }, end, duration), transform);

    /// <summary>Tweens the local scale.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 end, float duration) =>
        Own(Tween.To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration), transform);

    /// <summary>Tweens the local scale to the same value on every axis.</summary>
    public static Tween TweenScale(this Transform transform, float end, float duration) =>
        TweenScale(transform, new Vector3(end), duration);

    /// <summary>Tweens the world rotation along the shortest arc.</summary>
    public static Tween TweenRotation(this Transform transform, Quaternion end, float duration) =>
        Own(Tween.To(() => transform.Rotation, v => transform.Rotation = v, end, duration), transform);

    /// <summary>
    /// Tweens world Euler angles in degrees, each axis the short way round; with SetRelative the angles are
    /// turned through as given, so (0, 360, 0) is a full spin.
    /// </summary>
    public static Tween TweenRotation(this Transform transform, Vector3 eulerDegrees, float duration) =>
        Own(Tween.Register(new ValueTween<Vector3, EulerMath>(
            () => transform.EulerAngles, v => transform.EulerAngles = v, eulerDegrees, duration)), transform);

    public static Tween TweenLocalRotation(this Transform transform, Quaternion end, float duration) =>
        Own(Tween.To(() => transform.LocalRotation, v => transform.LocalRotation = v, end, duration), transform);

    public static Tween TweenLocalRotation(this Transform transform, Vector3 eulerDegrees, float duration) =>
        Own(Tween.Register(new ValueTween<Vector3, EulerMath>(
            () => transform.LocalEulerAngles, v => transform.LocalEulerAngles = v, eulerDegrees, duration)), transform);

    /// <summary>
    /// Punches the local scale by <paramref name="punch"/> and springs back: <paramref name="vibrato"/> swings,
    /// the backward ones scaled by <paramref name="elasticity"/> (0 = never past the start), ending at the start.
    /// </summary>
    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Own(Tween.Register(new PunchTween(() => transform.LocalScale, v => transform.LocalScale = v, punch, duration, vibrato, elasticity)), transform);

    /// <summary>Punches the local position; see <see cref="PunchScale"/>.</summary>
    public static Tween PunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Own(Tween.Register(new PunchTween(() => transform.LocalPosition, v => transform.LocalPosition = v, punch, duration, vibrato, elasticity)), transform);

    /// <summary>Shakes the local position up to <paramref name="strength"/> per axis, fading out, ending at the start.</summary>
    public static Tween ShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10) =>
        Own(Tween.Register(new ShakeTween(() => transform.LocalPosition, v => transform.LocalPosition = v, strength, duration, vibrato)), transform);

    public static Tween ShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10) =>
        ShakePosition(transform, duration, new Vector3(strength), vibrato);

    private static Tween Own(Tween tween, Transform transform) => tween.SetTarget(transform).SetLink(transform);
}
