/*
 * Supplies the record, value and component classes that the importer tests name in their JSON, so
 * that each conversion or refusal has a field to act on. ProbeRecord collects the value kinds, and
 * the smaller classes serve as its nested values, as a component, or as a record that must fail to
 * load.
 */
using Corvel.Gdi;
using Corvel.Utils;
using Engine;
using Larkmoor.Gdi.Matches;

#pragma warning disable CS0649

namespace Game.Tests.Gdi;

/// <summary>
/// The numbers have gaps, so 5 can only mean the value of Stop and not a position in the list.
/// </summary>
public enum ProbeKind { Idle = 0, Loop = 2, Stop = 5 }

[Flags]
public enum ProbeFlags { None = 0, A = 1, B = 2, C = 4 }

/// <summary>A record with a field of every value kind the importer reads.</summary>
public sealed class ProbeRecord : TypeInfo
{
    /// <summary>
    /// The non-zero start value makes a reset visible: when the member is absent, the field must
    /// end at 0.
    /// </summary>
    public int Int = 99;
    public byte Byte;
    public ushort UShort;
    public long Long;
    public float Float;
    public double Double;
    public bool Bool;
    public string? Text = "default";
    public char Char;
    public System.Guid Key;
    public ProbeKind Kind;
    public ProbeFlags Flags;
    public EntityType Target;
    public RangeInt Range;
    public int[]? Numbers;
    public List<string?>? Names;
    public EntityType[]? Ids;
    public GdiObjectRef Ref;
    public GdiObjectRef<MatchInfo> TypedRef;
    public ProbeClass? Nested;
    public ProbePoint Point;
    public ProbeCurve? Curve;
    [SerializeField] private int _hidden = 5;
    private int _unmarked = 7;
    [NonSerialized] public int Skipped = 9;

    public int Hidden => _hidden;
    public int Unmarked => _unmarked;
}

public class ProbeClass
{
    public int Depth;
    public ProbeClass? Child;
}

public sealed class ProbeSubClass : ProbeClass
{
    public string? Label;
}

public struct ProbePoint
{
    public int X;
    [SerializeField] private int _y;
    public EntityType Owner;

    public readonly int Y => _y;
}

/// <summary>
/// The curve's members in the JSON do not bear these field names; they arrive through SetCurve,
/// already converted to keyframes and wrap modes.
/// </summary>
public sealed class ProbeCurve : IGdiCurve
{
    public GdiKeyframe[] Keys = Array.Empty<GdiKeyframe>();
    public GdiWrapMode Pre, Post;

    public void SetCurve(GdiKeyframe[] keys, GdiWrapMode preWrapMode, GdiWrapMode postWrapMode)
    {
        Keys = keys;
        Pre = preWrapMode;
        Post = postWrapMode;
    }
}

public sealed class ProbeComponent : GdiComponent
{
    public int Power;
}

/// <summary>
/// A field of a record class is refused by itself, even without a value in the document; links
/// between records use GdiObjectRef.
/// </summary>
public sealed class BadRefProbe : GdiObject
{
    public MatchInfo? Match;
}

public sealed class UnsupportedProbe : GdiObject
{
    public IComparable? Value;
}

public sealed class BadCollectionProbe : GdiObject
{
    public HashSet<int>? Set;
}

public sealed class ThrowingProbe : GdiObject
{
    public ThrowingProbe() => throw new InvalidOperationException("probe refuses to be made");
}
