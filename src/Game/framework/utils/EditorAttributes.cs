// Markers read only by an editor; nothing at run time looks at them.

namespace Corvel.Utils
{
    /// <summary>Draws a list field as an array.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public class ArrayPropertyAttribute : Attribute { }

    /// <summary>Draws a list field as a paged table.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public class TableAttribute : ArrayPropertyAttribute
    {
        public byte PageSize { get; set; } = 16;
        public bool ControlsOnTheLeft { get; set; } = true;
        public char GroupsSeparator { get; set; } = '/';
        public bool GroupAddUpDownButtons { get; set; } = true;
    }

    /// <summary>Draws an enumeration field as a tool bar.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public class EnumToolBarAttribute : Attribute { }

    /// <summary>Exposes a method as an editor button.</summary>
    [AttributeUsage(AttributeTargets.Method)]
    public class ExposeMethodAttribute : Attribute { }

    /// <summary>Shows a field read-only.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public class ReadOnlyAttribute : Attribute { }

    /// <summary>Labels a number field with its unit.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public class UnitsAttribute : Attribute
    {
        public UnitsAttribute(UnitKind kind) => Kind = kind;
        public UnitKind Kind { get; }
    }

    public enum UnitKind : byte
    {
        amount = 0,
        hp = 1,
        K = 2,
        KByte = 3,
        Percent = 4,
        PercentX100 = 5,
        degrees = 6,
        Hz = 7,
        sec = 8,
        milisec = 9,
        hour = 10,
        minutes = 11,
        days = 12,
        mm = 13,
        cm = 14,
        m = 15,
        mPers = 16,
        mPerss = 17,
        tensmPers = 18,
        percentsPerS = 19,
        mmPer10m = 20,
        degPerSec = 21,
        degPerM = 22,
        hpPerSec = 23,
        semver = 24,
    }

    /// <summary>A reference the component fills by itself when the field is left empty.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public class WillFindAttribute : Attribute
    {
        public WillFindAttribute() { }
        public WillFindAttribute(string text) => Text = text;

        /// <summary>The hint shown in the editor.</summary>
        public string? Text;
    }
}
