namespace Corvel.UI.Bindings;

/// <summary>Base of enumeration binders: the bound enumeration member, widened to a 32-bit int.</summary>
public abstract class EnumBinder : ABinder
{
    private Func<int>? _getter;

    protected Func<int>? Getter => _getter;

    /// <summary>Resolves the getter (required); subclasses run it after their own lookups.</summary>
    protected override void Awake() => Init(ref _getter, true);

    protected int ReadValue() => _getter!();
}

/// <summary>An enumeration binder with an editor list of pairs of an enumeration value and a target.</summary>
public abstract class ParamsEnumBinder : EnumBinder
{
    private bool _autoGenerateAllEnumPairs;

    /// <summary>Editor option: fill the pair list with one pair per enumeration value.</summary>
    public bool AutoGenerateAllEnumPairs { get => _autoGenerateAllEnumPairs; set => _autoGenerateAllEnumPairs = value; }

    /// <summary>The name of the subclass's pair list.</summary>
    public abstract string ParamsArrayFieldName { get; }

    /// <summary>One enumeration value and the target or setting that goes with it.</summary>
    public class EnumBindingPair<T>
    {
        public int EnumVal;
        public T Value = default!;

        public EnumBindingPair() { }

        public EnumBindingPair(int enumVal, T value)
        {
            EnumVal = enumVal;
            Value = value;
        }
    }
}
