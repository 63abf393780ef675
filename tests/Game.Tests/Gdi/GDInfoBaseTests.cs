/*
 * Checks how the design database loads JSON records, indexes them, and fails. Documents are built
 * in memory from small records and loaded either by the Load helper or, where the load should
 * throw, by Init on a database the test keeps hold of. Lookups then go by id or by exact class.
 * The failure tests differ in what remains afterwards, which depends on how far the load got.
 */
using System.Text.Json.Nodes;
using Corvel.Gdi;
using Larkmoor.Gdi;
using Larkmoor.Gdi.Matches;
using Xunit;
using static Game.Tests.DesignDoc;

namespace Game.Tests.Gdi;

public class GDInfoBaseTests
{
    /// <summary>
    /// The id is World:4:element, so element 1 gives 4 * 256 + 1 = 1025, the raw id looked up in
    /// the tests below.
    /// </summary>
    private static JsonObject Service(string key, int element, int cost) =>
        Record("Larkmoor.Gdi.ServiceInfo", key, new JsonObject { ["_id"] = Raw(EEntity.World, 4, element), ["_cost"] = cost });

    [Fact]
    public void The_first_record_with_an_id_wins_and_the_duplicate_stays_listed()
    {
        using var log = new LogCapture();
        var db = Load(Document(Service("a", 1, 10), Service("b", 1, 20), Service("c", 2, 30)));

        Assert.Equal(10, db.Get<ServiceInfo>(EntityType.FromUid(1025))!.Cost);
        Assert.Contains("Undefined: [GDInfoBase] Duplicate type World:4:1, skipped", log.Errors);
        Assert.Equal(new[] { 10, 20, 30 }, db.GetAll().Cast<ServiceInfo>().Select(s => (int)s.Cost));
        Assert.Equal(10, db.Get<ServiceInfo>().Cost);
        // The skipped duplicate is linked to the database as well; it is only missing from the id
        // lookup.
        Assert.All(db.GetAll(), r => Assert.Same(db, r.Info));
    }

    [Fact]
    public void Type_lookup_is_by_exact_class_and_id_lookup_by_category()
    {
        var db = Load(Document(Service("a", 1, 10), Day(1, 1)));
        // The ServiceInfo record is a TypeInfo, but lookup by type does not consider base classes.
        // Lookup by id does accept the base, as the next lines show.
        var ex = Assert.Throws<ArgumentException>(() => db.Get<TypeInfo>());
        Assert.Equal("[GDInfo2] - [Get]: type Corvel.Gdi.TypeInfo not found! return null", ex.Message);
        Assert.IsType<ServiceInfo>(db.Get<TypeInfo>(EntityType.FromUid(1025)));
        Assert.IsType<MatchInfo>(db.Get<TypeInfo>(new EntityType(EEntity.Match, 1, 1)));
        Assert.Throws<InvalidCastException>(() => db.Get<MatchInfo>(EntityType.FromUid(1025)));
        // ProfileFreshData and Version read records of their own, and this document has neither,
        // so both throw instead of giving a default.
        var fresh = Assert.Throws<ArgumentException>(() => db.ProfileFreshData);
        Assert.Equal("[GDInfo2] - [Get]: type Larkmoor.Gdi.ProfileFreshData not found! return null", fresh.Message);
        Assert.Throws<ArgumentException>(() => db.Version);
    }

    [Fact]
    public void A_missing_id_logs_and_gives_null()
    {
        using var log = new LogCapture();
        var db = Load(Document(Service("a", 1, 10)));
        Assert.Null(db.Get<ServiceInfo>(new EntityType(EEntity.World, 2, 9)));
        // An id resolves its record without being handed a database, so it relies on the one
        // loaded last.
        Assert.Null(new EntityType(EEntity.Match, 3, 3).Info);
        Assert.Null(db.Hotels[1]);
        Assert.Null(db.Matches[1, 1]);
        Assert.Contains("Undefined: [GDInfo2] - [Get]: type id World:2:9 not found! return null", log.Errors);
        Assert.Contains("Undefined: [GDInfo2] - [Get]: type id Match:3:3 not found! return null", log.Errors);
        // One error for each of the four failed lookups. The capture started before the load, so
        // an error logged while loading would break this count.
        Assert.Equal(4, log.Errors.Count());
    }

    [Fact]
    public void A_failing_record_leaves_the_database_empty()
    {
        var db = new GDInfo();
        // The cost is a number, so the text "lots" cannot be read. The good record before it is
        // dropped too, yet the database still becomes the current Instance.
        var bad = Record("Larkmoor.Gdi.ServiceInfo", "bad", new JsonObject { ["_cost"] = "lots" });
        Assert.Throws<ApplicationException>(() => db.Init(Document(Service("a", 1, 10), bad)));
        Assert.Empty(db.GetAll());
        Assert.Same(db, GDInfoBase.Instance);
    }

    [Fact]
    public void A_second_record_with_the_same_guid_ends_the_load_before_indexing()
    {
        var db = new GDInfo();
        var first = Service("same", 1, 10);
        var second = Service("same", 2, 20);
        Assert.Throws<ArgumentException>(() => db.Init(Document(first, second)));
        // Unlike a record that cannot be read, a repeated guid leaves the first record listed. It
        // has no link to the database and cannot be found by id, since both steps come after the
        // failure.
        var only = Assert.Single(db.GetAll());
        Assert.Null(only.Info);
        Assert.Null(db.Get<ServiceInfo>(EntityType.FromUid(1025)));
    }

    [Fact]
    public void Loading_by_path_reads_one_file_and_refuses_other_sources()
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "data.json");
        File.WriteAllText(path, Document(Record("Corvel.Gdi.MetaGDInfo", "meta", new JsonObject { ["Version"] = 12 })));

        var db = new GDInfo();
        db.Init(path, GDInfoBase.ELoadSource.OneFile);
        Assert.Equal(12, db.Version);
        Assert.Same(db, GDInfoBase.Instance);

        // The refused load still empties the database: the version record read above is gone,
        // while Instance stays the same.
        var ex = Assert.Throws<InvalidOperationException>(() => db.Init(path, GDInfoBase.ELoadSource.Assets));
        Assert.Equal("[GDInfoBase] Cannol load from Assets in builded player", ex.Message);
        Assert.Same(db, GDInfoBase.Instance);
        Assert.Empty(db.GetAll());
    }
}
