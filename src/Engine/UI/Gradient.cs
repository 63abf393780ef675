namespace Engine.UI;

/// <summary>A colour key of a <see cref="Gradient"/> at a time 0..1.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha key of a <see cref="Gradient"/> at a time 0..1.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

public enum GradientMode
{
    /// <summary>Colours blend linearly between neighbouring keys.</summary>
    Blend,
    /// <summary>Each stretch takes the colour of the key that ends it.</summary>
    Fixed,
}

/// <summary>
/// Colour over 0..1 from colour keys and alpha keys, kept apart so colour and transparency change at their own
/// times. Before the first key it is that key's value, after the last key the last one's. A new gradient is
/// opaque white.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    /// <summary>The colour keys, sorted by time.</summary>
    public ReadOnlySpan<GradientColorKey> ColorKeys => _colorKeys;

    /// <summary>The alpha keys, sorted by time.</summary>
    public ReadOnlySpan<GradientAlphaKey> AlphaKeys => _alphaKeys;

    /// <summary>Replaces the keys (times are clamped to 0..1 and sorted); each list needs at least one key.</summary>
    public void SetKeys(ReadOnlySpan<GradientColorKey> colorKeys, ReadOnlySpan<GradientAlphaKey> alphaKeys)
    {
        if (colorKeys.Length == 0) throw new ArgumentException("A gradient needs a colour key.", nameof(colorKeys));
        if (alphaKeys.Length == 0) throw new ArgumentException("A gradient needs an alpha key.", nameof(alphaKeys));
        var c = new GradientColorKey[colorKeys.Length];
        for (int i = 0; i < c.Length; i++) c[i] = colorKeys[i] with { Time = Clamp(colorKeys[i].Time) };
        var a = new GradientAlphaKey[alphaKeys.Length];
        for (int i = 0; i < a.Length; i++) a[i] = alphaKeys[i] with { Time = Clamp(alphaKeys[i].Time) };
        // A stable sort keeps keys of equal time in the order given.
        _colorKeys = c.OrderBy(k => k.Time).ToArray();
        _alphaKeys = a.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>The colour at <paramref name="time"/> (clamped to 0..1).</summary>
    public Color Evaluate(float time)
    {
        float t = Clamp(time);
        var rgb = EvaluateColor(t);
        return rgb with { A = EvaluateAlpha(t) };
    }

    private Color EvaluateColor(float t)
    {
        var keys = _colorKeys;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            if (Mode == GradientMode.Fixed) return b.Color;
            float span = b.Time - a.Time;
            return span <= 0f ? b.Color : Color.LerpUnclamped(a.Color, b.Color, (t - a.Time) / span);
        }
        return keys[^1].Color;
    }

    private float EvaluateAlpha(float t)
    {
        var keys = _alphaKeys;
        if (t <= keys[0].Time) return keys[0].Alpha;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            if (Mode == GradientMode.Fixed) return b.Alpha;
            float span = b.Time - a.Time;
            return span <= 0f ? b.Alpha : a.Alpha + (b.Alpha - a.Alpha) * (t - a.Time) / span;
        }
        return keys[^1].Alpha;
    }

    private static float Clamp(float t) => float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
}
