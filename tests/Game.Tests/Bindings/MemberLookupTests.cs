/*
 * Tests how a binder turns a member name and a constant in text form into a getter or setter.
 * LookupBase and LookupSource form two inheritance levels whose members hide each other, so a
 * result tells which one was found. Lookup adds a Probe to an object, which resolves the member at
 * once; Read wraps it for the tables and returns the value or the text "no getter". Failed lookups
 * leave the delegate null and are checked through the fixture's log instead of a thrown exception.
 */
using Corvel.UI.Bindings;
using Engine;

namespace Larkmoor.Tests.Bindings;

/// <summary>
/// The enums differ in underlying type, with values that a wrong width would spoil: 200 as a signed
/// byte is -56, and 70000 cut to 16 bits is 4464.
/// </summary>
public enum Mood8 : byte { Calm = 3, Wild = 200 }
public enum Temp16 : short { Freezing = -300, Warm = 20 }
public enum Size32 { Small = 1, Large = 70000 }
/// <summary>
/// Enum results are widened to int, which a long may not fit; using this type as a parameter or a
/// result fails the lookup.
/// </summary>
public enum Wide64 : long { Far = 1 }

public class LookupBase : APropertyBindableBehaviour
{
    /// <summary>
    /// Reflection on a derived type does not list the private members of its base, so finding this
    /// takes a search of the base type itself.
    /// </summary>
    [Bindable] private int Secret => 7;
    /// <summary>
    /// Returns 1 against the 2 of the method that hides it, so the result shows which was chosen.
    /// </summary>
    [Bindable] public int Both => 1;
    [Bindable] public string Hidden => "base";
    /// <summary>
    /// Marked here but hidden by an unmarked property in LookupSource, so a lookup that stopped at
    /// the first matching name would miss this one.
    /// </summary>
    [Bindable] public string Shadowed => "base";
    [Bindable] public int Unmarked() => 6;
}

public sealed class LookupSource : LookupBase
{
    public List<object?> Calls { get; } = new();

    [Bindable] public new int Both() => 2;
    [Bindable] public new string Hidden => "derived";
    public new string Shadowed => "derived, unmarked";
    public new int Unmarked => 5;

    [Bindable] public int Overload(int a, int b) => a + b;
    /// <summary>
    /// The one-parameter overloads give themselves away by their result: "2" gives 2 * 10 = 20
    /// here, while "2.0" is no int and gives its length, 3, from the text overload.
    /// </summary>
    [Bindable] public int Overload(int x) { Calls.Add(x); return x * 10; }
    [Bindable] public int Overload(string s) { Calls.Add(s); return s.Length; }

    [Bindable] public string Text(string key) { Calls.Add(key); return "[" + key + "]"; }
    [Bindable] public float Half(float f) => f;
    [Bindable] public bool Flag(bool b) => b;
    [Bindable] public int ByMood(Mood8 m) => (int)m;
    [Bindable] public int ByTemp(Temp16 t) => (int)t;
    [Bindable] public int BySize(Size32 s) => (int)s;
    [Bindable] public int ByWide(Wide64 w) => (int)w;
    [Bindable] public string StoreName(BindableDataStore? store) => store == null ? "no store" : store.SceneObject.Name;
    [Bindable] public string OwnerName(SceneObject o) => o.Name;
    [Bindable] public Mood8 Mood => Mood8.Wild;
    [Bindable] public Temp16 Temperature => Temp16.Freezing;
    [Bindable] public Size32 Size => Size32.Large;
    [Bindable] public Mood8 MoodOf(string key) => Mood8.Calm;
    [Bindable] public Mood8 MoodOfStore(BindableDataStore? store) => Mood8.Calm;
    [Bindable] public Wide64 Wide => Wide64.Far;
    /// <summary>
    /// A plain byte is refused where an int is wanted, although an enum stored in a byte is
    /// widened.
    /// </summary>
    [Bindable] public byte RawByte => 9;
    [Bindable] public int Number => 42;

    /// <summary>
    /// Unmarked and with a private setter, yet a setter lookup accepts it.
    /// </summary>
    public int Writable { get; private set; }
    public string? LastKey;
    public bool LastFlag;
    [Bindable] public void Store(string key, bool value) { LastKey = key; LastFlag = value; }
    /// <summary>
    /// An enum constant works for getters but not as the first argument of a setter method, so this
    /// one yields no setter.
    /// </summary>
    [Bindable] public void StoreByMood(Mood8 m, bool value) => LastFlag = value;
}

public class MemberLookupTests
{
    /// <summary>
    /// Adding the probe does the lookup, so the constant and Required must be set in the
    /// initializer. A test passes its own object when the lookup depends on what that object
    /// carries.
    /// </summary>
    private static (Probe<T> Probe, BindingFixture F) Lookup<T>(BindingFixture f, LookupSource src, string member, string parameters = "", bool required = true, SceneObject? on = null)
    {
        var o = on ?? new SceneObject("Binder");
        var p = o.Add(new Probe<T> { Source = new ABinder.BindSource(src, member, parameters), Required = required });
        return (p, f);
    }

    /// <summary>
    /// Required is false because some cases expect no getter. Returning object lets one table
    /// column hold a value of type T or the text that stands for a missing getter.
    /// </summary>
    private static object? Read<T>(string member, string parameters = "")
    {
        using var f = new BindingFixture();
        var src = f.Source<LookupSource>("Src");
        var (p, _) = Lookup<T>(f, src, member, parameters, required: false);
        return p.Getter == null ? "no getter" : p.Getter();
    }

    public static TheoryData<string, string, object> IntCases => new()
    {
        // Property versus method, base-class walk and hidden members.
        { "Both", "", 1 },           // a marked property wins over a marked method found lower down
        { "Unmarked", "", 6 },       // an unmarked property is passed over for a marked method of the base
        { "Secret", "", 7 },         // private to a base class, found at that base's level
        { "Number", "", 42 },
        // One-parameter getters and their constants.
        { "Overload", "2", 20 },     // the two-parameter overload gives nothing; the int one takes 2
        { "Overload", " 2 ", 20 },
        { "Overload", "", 0 },       // no int: the text overload is next and gets the empty text
        { "Overload", "2.0", 3 },
        { "Overload", "two", 3 },
        { "ByMood", "3", 3 },
        { "ByTemp", "-300", -300 },
        { "BySize", "70000", 70000 },
        // Enumeration results widen to int.
        { "Mood", "", 200 },
        { "Temperature", "", -300 },
        { "Size", "", 70000 },
    };

    [Theory]
    [MemberData(nameof(IntCases))]
    public void Int_getters_resolve_by_name(string member, string parameters, object expected) =>
        Assert.Equal(expected, Read<int>(member, parameters));

    public static TheoryData<string, string, object> OtherCases => new()
    {
        { "Hidden", "", "derived" },
        { "Shadowed", "", "base" },  // the hiding property is unmarked, so the base's marked one is read
        { "Text", "", "[]" },
        { "Text", "key", "[key]" },
        { "OwnerName", "", "Binder" },
        { "StoreName", "", "no store" },
    };

    [Theory]
    [MemberData(nameof(OtherCases))]
    public void Text_getters_resolve_by_name(string member, string parameters, object expected) =>
        Assert.Equal(expected, Read<string>(member, parameters));

    /// <summary>
    /// The comma here groups thousands. By German rules "0.5" would become 5, since the dot is the
    /// group separator there.
    /// </summary>
    [Theory]
    [InlineData("0.5", 0.5f)]
    [InlineData(" 1.25e1 ", 12.5f)]
    [InlineData("1,000.5", 1000.5f)]
    [InlineData("-0.75", -0.75f)]
    public void Float_constants_read_the_same_on_every_machine(string parameters, float expected)
    {
        // Restored in the finally block, because the culture would otherwise leak into code that
        // runs later in the same context.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A comma-decimal culture must not change how a scene reads.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(expected, Read<float>("Half", parameters));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Case and outer spaces are accepted, but text that is no bool gives no getter instead of a
    /// silent false.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true)]
    [InlineData(" false ", false)]
    [InlineData("yes", "no getter")]
    [InlineData("", "no getter")]
    public void Bool_constants(string parameters, object expected) => Assert.Equal(expected, Read<bool>("Flag", parameters));

    [Fact]
    public void A_constant_is_passed_on_every_read_and_each_binder_has_its_own()
    {
        using var f = new BindingFixture();
        var src = f.Source<LookupSource>("Src");
        var (a, _) = Lookup<string>(f, src, "Text", "a");
        var (b, _) = Lookup<string>(f, src, "Text", "b");
        a.Getter!();
        b.Getter!();
        a.Getter!();
        Assert.Equal(new object?[] { "a", "b", "a", "b", "a" }, src.Calls); // the enable binds read too
        // The two getter delegates have separate holders for their constants. With one shared
        // holder, the later "b" would replace "a" for both.
        Assert.NotSame(a.Getter!.Target, b.Getter!.Target);
        var holder = Assert.IsType<ABinder.OneParamBinder<string, string>>(a.Getter.Target);
        Assert.Equal("a", holder.Param);
    }

    [Fact]
    public void The_data_store_constant_is_the_one_on_the_binders_own_object()
    {
        using var f = new BindingFixture();
        var src = f.Source<LookupSource>("Src");
        var view = new SceneObject("View");
        // The store has to be there before the probe is added, as the constant is picked during
        // that call.
        view.AddComponent<BindableDataStore>();
        var (p, _) = Lookup<string>(f, src, "StoreName", on: view);
        Assert.Equal("View", p.Value);
    }

    /// <summary>
    /// 256 is past a byte and 40000 past a short's 32767, and enum constants are read as numbers,
    /// so the name Calm fails too. An unsupported type logs an exception besides the not-found
    /// line; a missing or unmarked member, such as Nope or Calls, logs that line alone.
    /// </summary>
    public static TheoryData<string, string, string, string> FailureCases => new()
    {
        // member, params, probe type, expected exception type in the log (empty: none, only the not-found line)
        { "ByMood", "256", "int", nameof(FormatException) },
        { "ByMood", "Calm", "int", nameof(FormatException) },
        { "ByMood", "", "int", nameof(FormatException) },
        { "ByTemp", "40000", "int", nameof(FormatException) },
        { "ByWide", "1", "int", nameof(ArgumentException) },
        { "Mood", "", "bool", nameof(InvalidCastException) },
        { "Mood", "", "float", nameof(InvalidCastException) },
        { "Mood", "", "string", nameof(InvalidCastException) },
        { "MoodOf", "k", "bool", nameof(InvalidCastException) },
        { "MoodOfStore", "", "int", nameof(ArgumentException) },
        { "Wide", "", "int", nameof(ArgumentException) },
        { "RawByte", "", "int", nameof(ArgumentException) },
        { "Hidden", "", "int", nameof(ArgumentException) },
        { "Nope", "", "int", "" },
        { "Calls", "", "string", "" },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void Failed_lookups_report_the_cause_and_the_missing_getter(string member, string parameters, string type, string exception)
    {
        using var f = new BindingFixture();
        var src = f.Source<LookupSource>("Src");
        var o = new SceneObject("Binder");
        var source = new ABinder.BindSource(src, member, parameters);
        // T must be known at compile time, so the type name from the table picks one of four
        // probes.
        bool resolved = type switch
        {
            "int" => o.Add(new Probe<int> { Source = source }).Getter != null,
            "bool" => o.Add(new Probe<bool> { Source = source }).Getter != null,
            "float" => o.Add(new Probe<float> { Source = source }).Getter != null,
            _ => o.Add(new Probe<string> { Source = source }).Getter != null,
        };
        Assert.False(resolved);
        var exceptions = f.Log.Entries.Where(e => e.Level == LogLevel.Exception).Select(e => e.Message).ToList();
        if (exception == "") Assert.Empty(exceptions);
        else Assert.Single(exceptions);
        Assert.Contains("[ABinder] - Init Fail: Src->LookupSource." + member + " has no getter", f.Log.Errors);
    }

    [Fact]
    public void Missing_members_are_reported_by_how_much_the_binder_needs_them_in_every_build()
    {
        using var f = new BindingFixture();
        Application.IsDevelopmentBuild = false;
        var src = f.Source<LookupSource>("Src");
        Lookup<int>(f, src, "Nope");
        // The same missing member is an error for a binder that requires its getter and mere
        // information for one that does not.
        Lookup<int>(f, src, "Nope", required: false);
        Assert.Equal(new[]
        {
            (LogLevel.Error, "[ABinder] - Init Fail: Src->LookupSource.Nope has no getter"),
            (LogLevel.Info, "[ABinder] - Property Src->LookupSource.Nope has no getter. Binder get logic will not work."),
        }, f.Log.Entries.Where(e => e.Message.StartsWith("[ABinder] - ")).Select(e => (e.Level, e.Message)));
        // Release builds report nothing of a failing bind.
        Assert.DoesNotContain(f.Log.Entries, e => e.Message.StartsWith("[ABinder]-[SafeBind]"));
    }

    [Fact]
    public void Setters_use_a_writable_property_without_a_mark_or_a_marked_method_with_a_constant_first_argument()
    {
        using var f = new BindingFixture();
        var src = f.Source<LookupSource>("Src");
        var o = new SceneObject("Binder");
        // Required is off because the unmarked property offers no getter; ResolveSetter asks for
        // the setter.
        var writable = o.Add(new Probe<int> { Source = new(src, "Writable"), Required = false, ResolveSetter = true });
        writable.Setter!(12);
        Assert.Equal(12, src.Writable);

        var store = o.Add(new Probe<bool> { Source = new(src, "Store", "volume"), Required = false, ResolveSetter = true });
        store.Setter!(true);
        Assert.Equal(("volume", true), (src.LastKey, src.LastFlag));

        f.Log.Entries.Clear();
        var byEnum = o.Add(new Probe<bool> { Source = new(src, "StoreByMood", "3"), ResolveSetter = true });
        Assert.Null(byEnum.Setter);
        Assert.Contains("[ABinder] - Init Fail: Src->LookupSource.StoreByMood has no setter", f.Log.Errors);

        f.Log.Entries.Clear();
        // The int property cannot take a string, so the cause is logged with the not-found line,
        // and as an error even with Required off.
        var mismatch = o.Add(new Probe<string> { Source = new(src, "Writable"), ResolveSetter = true, Required = false });
        Assert.Null(mismatch.Setter);
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Exception);
        Assert.Contains("[ABinder] - Init Fail: Src->LookupSource.Writable has no setter", f.Log.Errors);
    }
}
