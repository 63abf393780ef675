using System.Runtime.InteropServices;
using Engine;

namespace Corvel.Gdi
{
    /// <summary>Category of an entity id.</summary>
    public enum EEntity : byte
    {
        World = 0,
        Weapon = 1,
        Ammo = 2,
        Wear = 3,
        WorldObject = 4,
        Consumable = 5,
        Mob = 6,
        Buff = 7,
        Gadget = 8,
        Base = 9,
        Loot = 11,
        Match = 12,
        Skin = 13,
        Misc = 15,
    }

    /// <summary>
    /// The 16-bit id of a design record: category in bits 12-15, subcategory in bits 8-11, element in bits 0-7.
    /// Written as Category:Subcategory:Element (World:2:1); raw 0 is <see cref="None"/>.
    /// </summary>
    [Serializable]
    [StructLayout(LayoutKind.Explicit, Size = 2)]
    public struct EntityType : IEquatable<EntityType>
    {
        [FieldOffset(0)] [SerializeField] private ushort _uid;
        [FieldOffset(0)] [NonSerialized] private byte _element;
        [FieldOffset(1)] [NonSerialized] private byte _categoryAndSubcategory;

        public static readonly EntityType None = default;

        public EntityType(EEntity category, byte subcategory, byte element)
        {
            _element = 0;
            _categoryAndSubcategory = 0;
            // The subcategory is not masked: a value above 15 carries into the category.
            _uid = unchecked((ushort)(((int)category * 16 + subcategory) * 256 + element));
        }

        public EntityType(ushort rawData)
        {
            _element = 0;
            _categoryAndSubcategory = 0;
            _uid = rawData;
        }

        public static EntityType FromUid(ushort uid) => new(uid);

        public readonly EEntity Category => (EEntity)(_categoryAndSubcategory >> 4);
        public readonly byte SubCategory => (byte)(_categoryAndSubcategory & 15);
        public readonly byte Element => _element;
        public readonly ushort RawUid => _uid;

        public readonly string LocalizeNameKey => "!GDInfo/" + ToString() + "/Name";
        public readonly string LocalizeDescriptionKey => "!GDInfo/" + ToString() + "/Description";

        /// <summary>The record with this id in the current database, or null after the lookup's error line.</summary>
        public readonly TypeInfo? Info =>
            (GDInfoBase.Instance ?? throw new InvalidOperationException("[EntityType] no design database is loaded")).Get<TypeInfo>(this);

        public readonly T? TypedInfo<T>(GDInfoBase info) where T : class => info.Get<T>(this);

        public static bool operator ==(EntityType a, EntityType b) => a._uid == b._uid;
        public static bool operator !=(EntityType a, EntityType b) => a._uid != b._uid;
        public readonly bool Equals(EntityType other) => _uid == other._uid;
        public override readonly bool Equals(object? obj) => obj is EntityType other && other._uid == _uid;
        public override readonly int GetHashCode() => _uid;

        public override readonly string ToString()
        {
            var category = Category;
            string name = Enum.IsDefined(category) ? category.ToString() : ((int)category).ToString();
            return name + ":" + SubCategory + ":" + Element;
        }

        public readonly string ToStringSimple() => ToString();
    }

    public enum ERawInput
    {
        NotSet = 0,
        Yes = 1,
        No = 2,
    }

    /// <summary>Editor filter of the ids an id field or record type accepts.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Class | AttributeTargets.Struct, AllowMultiple = false, Inherited = true)]
    public class EntityTypeFilterAttribute : Attribute
    {
        public EntityTypeFilterAttribute(EEntity category) : this(category, (byte)255) { }

        public EntityTypeFilterAttribute(EEntity category, byte subCategory)
        {
            Category = category;
            SubCategory = subCategory;
        }

        public EntityTypeFilterAttribute(EEntity category, int subCategory) : this(category, unchecked((byte)subCategory)) { }

        public EEntity Category { get; }

        /// <summary>255 accepts any subcategory.</summary>
        public byte SubCategory { get; }

        public ERawInput AllowRawInput { get; set; }
        public bool AllowNull { get; set; }
        public bool IsId { get; set; }
        public Type? InfoType { get; set; }
    }

    /// <summary>Marks a record's own id field for the editor.</summary>
    [AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
    public class EntityTypeIdAttribute : Attribute
    {
        public ERawInput Default { get; set; } = ERawInput.Yes;
    }
}
