namespace Larkmoor.ActionStage;

/// <summary>An editor-set range of seconds or units; both ends are included when a value is drawn.</summary>
public readonly struct FloatRange
{
    public FloatRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public float Min { get; }
    public float Max { get; }

    /// <summary>A value drawn uniformly within the range from the shared random generator.</summary>
    public float Random() => global::Engine.Rng.Range(Min, Max);

    public override string ToString() => $"{Min}..{Max}";
}
