/*
 * Checks how a world files services under type keys, and how components, providers and boot
 * settings reach them. Start makes a sandbox with a TestWorld, Add puts a component on the world's
 * own object, Register chooses the type argument of SetService, and Lookup asks for a key known
 * only at run time. The small classes below form a hierarchy in which each step gives a different
 * set of keys. The remaining tests cover duplicates, missing services, collecting from an object
 * tree and lookup from a component.
 */
using Corvel.Gdi;
using Corvel.GameWorld;
using Corvel.Integrations;
using Engine;
using Larkmoor.Gdi;

namespace Game.Tests.GameWorld;

public sealed class ServiceRegistryTests
{
    private GameSandbox _s = null!;
    private TestWorld _world = null!;

    // Made inside each test, so the engine's frame context is the one the test's flows run on.
    private GameSandbox Start()
    {
        _s = new GameSandbox();
        // The first scene has to pass before the world exists, or its clearing hooks would drop
        // the world from the scene table that GetGameWorld reads.
        _s.PassFirstScene();
        TestWorld? world = null;
        _s.Load("World", _ => world = new SceneObject("World").Add(new TestWorld()));
        _world = world!;
        return _s;
    }

    /// <summary>
    /// Plain sits directly on Component, while Leaf is Derived, Base and then Component, with
    /// IClock joining at Derived. Asset is an EngineObject but no Component. Changing a base here
    /// changes which keys the tests expect.
    /// </summary>
    public interface IClock { }
    public class Plain : Component { }
    public class Base : Component { }
    public class Derived : Base, IClock { }
    public class Leaf : Derived { }
    public class Asset : EngineObject { public Asset() : base("asset") { } }

    private sealed class Provider : ServiceProvider
    {
        /// <summary>
        /// The list is static and so outlives a test; a test that counts calls has to clear it
        /// first.
        /// </summary>
        public static readonly List<(GameWorldBase World, BootSettings? Settings)> Calls = new();
        public override void ProvideServices(GameWorldBase world, BootSettings? bootSettings) => Calls.Add((world, bootSettings));
    }

    // Which keys find the object after one SetService call.
    public static TheoryData<string, Type[], Type[]> Keys => new()
    {
        { "component as Component, base is Component", new[] { typeof(Plain) }, new[] { typeof(Component), typeof(object) } },
        { "component as Component, base is Base", new[] { typeof(Derived), typeof(Base) }, new[] { typeof(Component), typeof(IClock) } },
        { "component as its own type", new[] { typeof(Derived), typeof(Base) }, new[] { typeof(Component) } },
        { "component as an interface", new[] { typeof(Derived), typeof(IClock) }, new[] { typeof(Base) } },
        { "leaf as a grand base", new[] { typeof(Leaf), typeof(Base) }, new[] { typeof(Derived) } },
        { "data asset as EngineObject", new[] { typeof(Asset) }, new[] { typeof(EngineObject) } },
        { "database as its base", new[] { typeof(GDInfo), typeof(GDInfoBase) }, new[] { typeof(object) } },
        { "service-interface mark", new[] { typeof(MediationAds), typeof(IAds) }, new[] { typeof(Component) } },
    };

    /// <summary>
    /// The keys depend on the type argument as well as the object. A Derived set as Component is
    /// found under Derived and Base, but not under Component or IClock. The same object set as
    /// IClock is found under Derived and IClock, but not under Base.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void SetService_registers_up_to_three_keys(string @case, Type[] found, Type[] notFound)
    {
        using var sandbox = Start();
        object service;
        // The type argument must be fixed at compile time, so the row's label picks the call. A
        // new row needs a case of its own, or it falls into the default and registers a
        // MediationAds.
        switch (@case)
        {
            case "component as Component, base is Component": Register<Component>(service = Add<Plain>()); break;
            case "component as Component, base is Base": Register<Component>(service = Add<Derived>()); break;
            case "component as its own type": Register<Derived>(service = Add<Derived>()); break;
            case "component as an interface": Register<IClock>(service = Add<Derived>()); break;
            case "leaf as a grand base": Register<Base>(service = Add<Leaf>()); break;
            case "data asset as EngineObject": Register<EngineObject>(service = new Asset()); break;
            case "database as its base": Register<GDInfoBase>(service = new GDInfo()); break;
            default: Register<Component>(service = Add<MediationAds>()); break;
        }
        foreach (var key in found) Assert.Same(service, Lookup(key));
        foreach (var key in notFound) Assert.Null(Lookup(key));
    }

    [Fact]
    public void A_taken_key_is_a_duplicate_and_the_keys_added_before_it_stay()
    {
        using var sandbox = Start();
        var first = Add<Derived>();
        _world.SetService<IClock>(first);
        // The type argument is inferred as Derived, a key the call above already took. Setting the
        // very same object again is still a duplicate.
        Assert.Throws<ArgumentException>(() => _world.SetService(first));

        var leaf = Add<Leaf>();
        // The Leaf key is added before the taken IClock key is reached, and the exception does not
        // undo it. IClock keeps its first owner.
        Assert.Throws<ArgumentException>(() => _world.SetService<IClock>(leaf));
        Assert.Same(leaf, _world.GetService<Leaf>());
        Assert.Same(first, _world.GetService<IClock>());
        Assert.Same(first, _world.GetService<Derived>());
    }

    [Fact]
    public void Missing_and_null()
    {
        using var sandbox = Start();
        Assert.Null(_world.GetService<Base>());
        Assert.Null(_world.GetService<GDInfoBase>());
        // Without a database the version reads as 0 instead of throwing.
        Assert.Equal(0, _world.InfoVersion);
        Assert.Throws<NullReferenceException>(() => _world.SetService<Base>(null!));
    }

    [Fact]
    public void Services_from_an_object_skip_inactive_children_and_providers_provide_instead()
    {
        using var sandbox = Start();
        // Calls may hold entries from an earlier run, and the single-call check below would count
        // them.
        Provider.Calls.Clear();
        var root = new SceneObject("Services");
        root.Add(new Plain());
        var child = new SceneObject("Child", null, root.Transform);
        child.Add(new Provider());
        var hidden = new SceneObject("Hidden", null, root.Transform);
        hidden.Add(new Base());
        // Base is on an inactive child, so it must be passed over although the whole hierarchy is
        // searched.
        hidden.SetActive(false);

        _world.AddServicesFromObject(root, allHierarchy: true);

        Assert.NotNull(_world.GetService<Plain>());
        // A provider is asked to provide and is not registered itself. It is called once, with the
        // world that collects.
        Assert.Null(_world.GetService<Provider>());
        Assert.Null(_world.GetService<Base>());
        Assert.Single(Provider.Calls);
        Assert.Same(_world, Provider.Calls[0].World);
    }

    [Fact]
    public void Boot_settings_keep_one_entry_per_exact_type()
    {
        using var sandbox = Start();
        var settings = new BootSettings();
        var a = new Derived();
        var b = new Derived();
        var leaf = new Leaf();
        settings.AddSetting(a);
        settings.AddSetting(null);
        settings.AddSetting(leaf);
        settings.AddSetting(b);
        // Adding b replaces a, since both are exactly Derived, and puts b at the end. Leaf stays
        // because its exact type differs, and the null is ignored.
        Assert.Equal(new object[] { leaf, b }, settings.Settings);
        Assert.Same(leaf, settings.GetSetting<Base>());
        // Lookup accepts subclasses and takes the first match in order, so leaf wins over b even
        // though b is exactly a Derived.
        Assert.Same(leaf, settings.GetSetting<Derived>());
        Assert.Null(settings.GetSetting<Plain>());
    }

    [Fact]
    public void Components_find_their_world_and_its_services()
    {
        using var sandbox = Start();
        var ads = Add<MediationAds>();
        _world.SetService<Component>(ads);
        // The sandbox loads this scene without going through the world, so its component has no
        // world, and asking it for a service gives null.
        var elsewhere = _s.Load("Loose", _ => new SceneObject("Loose").Add(new Plain()));
        var loose = elsewhere.RootObjects[0].GetComponent<Plain>()!;

        Assert.Same(_world, ads.GetGameWorld());
        Assert.Same(ads, ads.GetService<IAds>());
        Assert.Null(loose.GetGameWorld());
        Assert.Null(loose.GetService<IAds>());
    }

    private T Add<T>() where T : Component, new() => _world.SceneObject.Add(new T());

    private void Register<T>(object service) where T : class => _world.SetService((T)service);

    /// <summary>
    /// GetService is generic, so a key held as a Type needs reflection. GetMethod by name alone
    /// throws if a second public overload appears, and an error inside the call arrives wrapped in
    /// a TargetInvocationException.
    /// </summary>
    private object? Lookup(Type key) =>
        typeof(GameWorldBase).GetMethod(nameof(GameWorldBase.GetService))!.MakeGenericMethod(key).Invoke(_world, null);
}
