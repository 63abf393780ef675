using Corvel.Utils;
using Engine;

// Serialised fields are filled by the design-data importer.
#pragma warning disable CS0649

namespace Corvel.Gdi
{
    /// <summary>
    /// Base of every design record: a data object with a guid, its database and the components the design data
    /// attaches to it.
    /// </summary>
    public abstract class GdiObject : EngineObject
    {
        private string? _guid;

        protected GdiObject() : base(null) { }

        /// <summary>The database that owns the record; set by <see cref="Init"/>.</summary>
        [NonSerialized] public GDInfoBase? Info;

        [NonSerialized] public List<GdiComponent> Components = new();

        /// <summary>32 lower-case hexadecimal digits. Set once; null clears it.</summary>
        public string? Guid
        {
            get => _guid;
            set
            {
                if (value != null && _guid != null)
                    throw new InvalidOperationException("[GdiObject] Guid already set, old value " + _guid + ", new value " + value);
                _guid = value;
            }
        }

        /// <summary>Called once by the database after every record is indexed; overrides call the base first.</summary>
        public virtual void Init(GDInfoBase info) => Info = info;
    }

    /// <summary>Base of the components that design data may attach to a record.</summary>
    public abstract class GdiComponent { }

    /// <summary>Base of the records that carry an id and a name.</summary>
    public abstract class TypeInfo : GdiObject
    {
        [SerializeField] [EntityTypeId] protected EntityType _id;
        [SerializeField] private string? _name;

        public EntityType Id => _id;

        /// <summary>The record's name; the importer also gives it to the object name.</summary>
        public new string? Name => _name;
    }

    /// <summary>The data version of a database.</summary>
    public sealed class MetaGDInfo : GdiObject
    {
        [ReadOnly] public ushort Version;
    }
}
