namespace Corvel.Gdi
{
    /// <summary>The kind of a record field's value, which decides how the importer reads it.</summary>
    public enum EObjectType
    {
        Class = 0,
        Reference = 1,
        Collection = 2,
        Record = 3,
        Primitive = 4,
        Enum = 5,
        AnimationCurve = 6,
        EntityType = 7,
    }

    /// <summary>Marks a library whose record and component classes the design-data importer knows by name.</summary>
    [AttributeUsage(AttributeTargets.Assembly)]
    public sealed class GdiLibraryAttribute : Attribute { }

    /// <summary>A reference to a record by guid; records refer to each other only through these or by id.</summary>
    [Serializable]
    public struct GdiObjectRef
    {
        /// <summary>32 lower-case hexadecimal digits, or null for no reference.</summary>
        public string? ReferenceId;

        private GdiObject? _ref;

        /// <summary>The resolved record; the importer leaves it unset.</summary>
        public GdiObject? Ref { readonly get => _ref; set => _ref = value; }
    }

    /// <summary>A typed reference to a record by guid.</summary>
    [Serializable]
    public struct GdiObjectRef<T> where T : GdiObject
    {
        public string? ReferenceId;

        private T? _ref;

        public T? Ref { readonly get => _ref; set => _ref = value; }
    }

    /// <summary>One key of a keyframed curve as the design data writes it.</summary>
    public struct GdiKeyframe
    {
        public float Time;
        public float Value;
        public float InTangent;
        public float OutTangent;
        public float InWeight;
        public float OutWeight;
        public int WeightedMode;
    }

    /// <summary>How a keyframed curve continues before its first and after its last key.</summary>
    public enum GdiWrapMode
    {
        Default = 0,
        Once = 1,
        Clamp = 1,
        Loop = 2,
        PingPong = 4,
        ClampForever = 8,
    }

    /// <summary>A keyframed curve class the importer can fill (a field of such a class reads as a curve).</summary>
    public interface IGdiCurve
    {
        void SetCurve(GdiKeyframe[] keys, GdiWrapMode preWrapMode, GdiWrapMode postWrapMode);
    }

    /// <summary>Records that resolve the records they list once every record is indexed.</summary>
    public interface IGdiGroup
    {
        TypeInfo?[]? GrabTypes(GDInfoBase gdInfo, GDInfoBase.ELoadSource loadSource);
    }

    public static class ServerSettingsImporter
    {
        /// <summary>The class, then each base class up to the root object class; lazily.</summary>
        public static IEnumerable<Type> EnumerateTypesUp(Type from)
        {
            ArgumentNullException.ThrowIfNull(from);
            for (Type? t = from; t != null; t = t.BaseType) yield return t;
        }
    }
}
