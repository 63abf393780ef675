using System.Numerics;

namespace Engine.Tweens;

/// <summary>Arithmetic a value tween needs of its type; implemented by structs so calls are direct.</summary>
internal interface ITweenMath<T>
{
    T Lerp(T a, T b, float t);
    /// <summary>The end of a relative tween: <paramref name="start"/> changed by <paramref name="by"/>.</summary>
    T Add(T start, T by);
    /// <summary><paramref name="value"/> moved on by <paramref name="loops"/> times the change from start to end.</summary>
    T Offset(T start, T end, T value, int loops);
    /// <summary>Adjusts an absolute end once the start is known (Euler angles take the short way round).</summary>
    T PrepareEnd(T start, T end);
}

internal struct FloatMath : ITweenMath<float>
{
    public float Lerp(float a, float b, float t) => a + (b - a) * t;
    public float Add(float start, float by) => start + by;
    public float Offset(float start, float end, float value, int loops) => value + (end - start) * loops;
    public float PrepareEnd(float start, float end) => end;
}

internal struct Vector2Math : ITweenMath<Vector2>
{
    public Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public Vector2 Add(Vector2 start, Vector2 by) => start + by;
    public Vector2 Offset(Vector2 start, Vector2 end, Vector2 value, int loops) => value + (end - start) * loops;
    public Vector2 PrepareEnd(Vector2 start, Vector2 end) => end;
}

internal struct Vector3Math : ITweenMath<Vector3>
{
    public Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public Vector3 Add(Vector3 start, Vector3 by) => start + by;
    public Vector3 Offset(Vector3 start, Vector3 end, Vector3 value, int loops) => value + (end - start) * loops;
    public Vector3 PrepareEnd(Vector3 start, Vector3 end) => end;
}

/// <summary>Euler angles in degrees; an absolute end is reached the short way round on each axis.</summary>
internal struct EulerMath : ITweenMath<Vector3>
{
    public Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public Vector3 Add(Vector3 start, Vector3 by) => start + by;
    public Vector3 Offset(Vector3 start, Vector3 end, Vector3 value, int loops) => value + (end - start) * loops;

    public Vector3 PrepareEnd(Vector3 start, Vector3 end) =>
        new(start.X + DeltaAngle(start.X, end.X), start.Y + DeltaAngle(start.Y, end.Y), start.Z + DeltaAngle(start.Z, end.Z));

    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}

internal struct ColorMath : ITweenMath<Color>
{
    public Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public Color Add(Color start, Color by) => start + by;

    public Color Offset(Color start, Color end, Color value, int loops) =>
        new(value.R + (end.R - start.R) * loops, value.G + (end.G - start.G) * loops,
            value.B + (end.B - start.B) * loops, value.A + (end.A - start.A) * loops);

    public Color PrepareEnd(Color start, Color end) => end;
}

/// <summary>Rotations: spherical interpolation; relative ends and increments turn in the rotation's own frame.</summary>
internal struct QuaternionMath : ITweenMath<Quaternion>
{
    public Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    public Quaternion Add(Quaternion start, Quaternion by) => Quaternion.Normalize(start * by);

    public Quaternion Offset(Quaternion start, Quaternion end, Quaternion value, int loops)
    {
        var step = Quaternion.Normalize(Quaternion.Inverse(start) * end);
        if (step.W < 0) step = -step;
        float half = MathF.Acos(Math.Clamp(step.W, -1f, 1f));
        float sin = MathF.Sin(half);
        if (sin < 1e-6f) return value;
        var axis = new Vector3(step.X, step.Y, step.Z) / sin;
        return Quaternion.Normalize(value * Quaternion.CreateFromAxisAngle(axis, 2f * half * loops));
    }

    public Quaternion PrepareEnd(Quaternion start, Quaternion end) => end;
}

/// <summary>Tweens a value of type T between a start read at start time and an end.</summary>
internal sealed class ValueTween<T, TMath> : Tween where T : struct where TMath : struct, ITweenMath<T>
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T _endSetting;
    private readonly float _duration;
    private T _start;
    private T _end;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration) : base(Ease.OutQuad)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endSetting = end;
        _duration = CheckDuration(duration);
    }

    public override float Duration => _duration;

    private protected override void Capture()
    {
        var math = default(TMath);
        var current = _getter();
        var end = IsRelative ? math.Add(current, _endSetting) : math.PrepareEnd(current, _endSetting);
        if (IsFrom)
        {
            _start = end;
            _end = current;
        }
        else
        {
            _start = current;
            _end = end;
        }
    }

    private protected override void ApplyValue(int loop, double t)
    {
        var math = default(TMath);
        var value = math.Lerp(_start, _end, Progress(loop, t));
        if (Looping == LoopType.Incremental && loop > 0) value = math.Offset(_start, _end, value, loop);
        _setter(value);
    }
}

/// <summary>Swings a vector away from where it starts and back, dying out; ends exactly at the start.</summary>
internal sealed class PunchTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private readonly float _duration;
    private Vector3 _origin;

    public PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(Ease.Linear)
    {
        _getter = getter;
        _setter = setter;
        _punch = punch;
        _duration = CheckDuration(duration);
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    public override float Duration => _duration;

    private protected override void Capture() => _origin = _getter();

    private protected override void ApplyValue(int loop, double t)
    {
        float p = Progress(loop, t);
        float swing = 0f;
        if (p > 0f && p < 1f)
        {
            // One swing per vibrato, the backward ones shortened by the elasticity, all fading linearly.
            swing = MathF.Sin(p * _vibrato * MathF.PI);
            if (swing < 0f) swing *= _elasticity;
            swing *= 1f - p;
        }
        _setter(_origin + _punch * swing);
    }
}

/// <summary>Jitters a vector around where it starts through random points that die out; ends at the start.</summary>
internal sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _strength;
    private readonly float _duration;
    private readonly Vector3[] _points;
    private Vector3 _origin;

    public ShakeTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration, int vibrato)
        : base(Ease.Linear)
    {
        _getter = getter;
        _setter = setter;
        _strength = strength;
        _duration = CheckDuration(duration);
        _points = new Vector3[Math.Max(1, vibrato) + 1];
    }

    public override float Duration => _duration;

    private protected override void Capture()
    {
        _origin = _getter();
        int last = _points.Length - 1;
        for (int i = 1; i < last; i++)
        {
            float fade = 1f - (float)i / last;
            _points[i] = new Vector3(Rng.Range(-1f, 1f) * _strength.X, Rng.Range(-1f, 1f) * _strength.Y, Rng.Range(-1f, 1f) * _strength.Z) * fade;
        }
    }

    private protected override void ApplyValue(int loop, double t)
    {
        float p = Math.Clamp(Progress(loop, t), 0f, 1f);
        int last = _points.Length - 1;
        float x = p * last;
        int i = Math.Min((int)x, last - 1);
        _setter(_origin + Vector3.Lerp(_points[i], _points[i + 1], x - i));
    }
}

/// <summary>A tween that changes nothing: a wait, a delayed call, a sequence callback.</summary>
internal sealed class EmptyTween : Tween
{
    private readonly float _duration;

    public EmptyTween(float duration) : base(Ease.Linear) => _duration = CheckDuration(duration);

    public override float Duration => _duration;

    private protected override void Capture() { }

    private protected override void ApplyValue(int loop, double t) { }
}
