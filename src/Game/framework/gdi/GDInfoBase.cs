namespace Corvel.Gdi
{
    /// <summary>
    /// The in-memory design database: records by guid, by exact runtime type and by id in sixteen per-category
    /// tables. Loading indexes every record, lets group records resolve their members, then finishes each record.
    /// </summary>
    public class GDInfoBase
    {
        public enum ELoadSource
        {
            None = 0,
            Assets = 1,
            [Obsolete("Design data is loaded from one file")] ManyFiles = 2,
            OneFile = 3,
        }

        /// <summary>The editor's folder of design records.</summary>
        public static readonly string DefaultPath = "content/GDInfo/";

        /// <summary>The packed design document among the packaged files.</summary>
        public static readonly string DefaultPathPacked = "content/_GDInfo.json";

        private readonly Dictionary<EntityType, TypeInfo>?[] _types = new Dictionary<EntityType, TypeInfo>?[16];
        private readonly Dictionary<Type, List<GdiObject>> _objects = new();
        private readonly OrderedDictionary<string, GdiObject> _guids = new(StringComparer.Ordinal);

        /// <summary>The database loaded last.</summary>
        public static GDInfoBase? Instance { get; set; }

        public MetaGDInfo Meta => Get<MetaGDInfo>();

        public ushort Version => Meta.Version;

        /// <summary>Loads a freshly made database from the whole JSON text.</summary>
        public void Init(string packedFile)
        {
            Instance = this;
            LoadFromOneFile(packedFile);
            ProcessCollections(ELoadSource.OneFile);
        }

        public void Init(string rootPath, ELoadSource source)
        {
            Instance = this;
            _guids.Clear();
            _objects.Clear();
            foreach (var table in _types) table?.Clear();
            if (source != ELoadSource.OneFile)
                throw new InvalidOperationException(string.Format("[{0}] Cannol load from {1} in builded player", nameof(GDInfoBase), source));
            LoadFromOneFile(File.ReadAllText(rootPath));
            ProcessCollections(source);
        }

        /// <summary>Adds every record of the text under its guid; the importer reads all of them first.</summary>
        public void LoadFromOneFile(string dataFile)
        {
            var records = GdiImporter.DeserializeAll(dataFile);
            foreach (var record in records) _guids.Add(record.Guid!, record);
        }

        public void ProcessCollections(ELoadSource loadSource)
        {
            for (int i = 0; i < _types.Length; i++) _types[i] = new Dictionary<EntityType, TypeInfo>();

            foreach (var record in _guids.Values)
            {
                if (record is TypeInfo typeInfo)
                {
                    var table = _types[typeInfo.Id.RawUid >> 12]!;
                    if (!table.TryAdd(typeInfo.Id, typeInfo))
                        Utils.Logger.Debug.LogError(string.Format("[{0}] Duplicate type {1}, skipped", nameof(GDInfoBase), typeInfo.Id));
                }
                var type = record.GetType();
                if (!_objects.TryGetValue(type, out var list)) _objects[type] = list = new List<GdiObject>();
                list.Add(record);
            }

            foreach (var record in _guids.Values)
                if (record is IGdiGroup group) group.GrabTypes(this, loadSource);

            foreach (var record in _guids.Values) record.Init(this);
        }

        /// <summary>The first record, in import order, whose runtime type is exactly T.</summary>
        public T Get<T>() where T : class
        {
            if (!_objects.TryGetValue(typeof(T), out var list) || list.Count == 0)
                throw new ArgumentException(string.Format("[GDInfo2] - [Get]: type {0} not found! return null", typeof(T).FullName));
            return (T)(object)list[0];
        }

        /// <summary>The record with this id as T; logs and gives null when no record has the id.</summary>
        public T? Get<T>(EntityType id) where T : class
        {
            var table = _types[id.RawUid >> 12];
            if (table == null || !table.TryGetValue(id, out var record))
            {
                Utils.Logger.Debug.LogError(string.Format("[GDInfo2] - [Get]: type id {0} not found! return null", id));
                return null;
            }
            return (T)(object)record;
        }

        public IReadOnlyList<GdiObject> GetAll() => _guids.Values;

        /// <summary>
        /// Adds a line to <paramref name="problems"/> for everything that keeps this data from running the game;
        /// none means it is fit to use. The base needs the meta record; a game's database adds its own checks.
        /// </summary>
        public virtual void Validate(ICollection<string> problems)
        {
            ArgumentNullException.ThrowIfNull(problems);
            if (!_objects.TryGetValue(typeof(MetaGDInfo), out var meta) || meta.Count == 0)
                problems.Add("no " + nameof(MetaGDInfo) + " record (the data's version)");
        }

        /// <summary>The problems <see cref="Validate(ICollection{string})"/> finds, in the order found.</summary>
        public List<string> Validate()
        {
            var problems = new List<string>();
            Validate(problems);
            return problems;
        }
    }
}
