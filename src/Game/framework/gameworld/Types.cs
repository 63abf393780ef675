using Corvel.Gdi;
using Engine;

namespace Corvel.GameWorld
{
    /// <summary>How the world runs; this game is always offline.</summary>
    public enum EWorkMode : byte
    {
        Online = 0,
        LocalOnline = 1,
        Offline = 2,
        LocalHost = 3,
        RemoteHost = 4,
    }

    /// <summary>Why the world is offline; stored only.</summary>
    public enum EOfflineReason : byte
    {
        Undefined = 0,
        NeedGdInfoUpdate = 1,
        NeedClientUpdate = 2,
        InMaintenanceMode = 3,
    }

    /// <summary>Outcome codes of server calls, shown through the world view's notifications.</summary>
    public enum EMessageStatus : byte
    {
        Ok = 0,
        NetworkFail = 1,
        ServerFail = 2,
        FailDuplicate = 3,
        TimeOut = 4,
        ProfileLoadFail = 5,
        WrongApi = 6,
        IncorrectArguments = 7,
        NotEnoughResources = 8,
    }

    /// <summary>
    /// A typed bag of boot setting objects, at most one per exact runtime type. The boot runner fills it from the
    /// components beside it and the boot configuration; the world keeps it.
    /// </summary>
    public class BootSettings
    {
        private readonly List<object> _settings = new();

        public IReadOnlyList<object> Settings => _settings;

        /// <summary>Replaces any entry of the same exact type; null is ignored.</summary>
        public void AddSetting(object? settingsObject)
        {
            if (settingsObject == null) return;
            var type = settingsObject.GetType();
            _settings.RemoveAll(s => s.GetType() == type);
            _settings.Add(settingsObject);
        }

        /// <summary>The first entry that is a T (derived types count), or null.</summary>
        public T? GetSetting<T>() where T : class
        {
            foreach (var s in _settings)
                if (s is T t) return t;
            return null;
        }
    }

    /// <summary>A component that registers services on the world instead of being registered itself.</summary>
    public abstract class ServiceProvider : Component
    {
        public abstract void ProvideServices(GameWorldBase world, BootSettings? bootSettings);
    }

    /// <summary>Registers data assets set on it, each keyed as a data asset.</summary>
    public class DataAssetServices : ServiceProvider
    {
        private EngineObject[] _services = Array.Empty<EngineObject>();

        public EngineObject[] Services
        {
            get => _services;
            set => _services = value ?? Array.Empty<EngineObject>();
        }

        public override void ProvideServices(GameWorldBase world, BootSettings? bootSettings)
        {
            foreach (var asset in _services) world.SetService<EngineObject>(asset);
        }
    }

    /// <summary>Also registers a service under this interface (when its class implements it).</summary>
    [AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
    public sealed class ServiceInterfaceAttribute : Attribute
    {
        public ServiceInterfaceAttribute(Type interfaceType) => InterfaceType = interfaceType;

        public Type InterfaceType;
    }

    /// <summary>Where the design data comes from; a boot setting. The shipped game always loads one file.</summary>
    public class GdServiceBootSettings : Component
    {
        private GDInfoBase.ELoadSource _loadSource = GDInfoBase.ELoadSource.OneFile;

        /// <summary>The source chosen in the scene; not read (see <see cref="LoadSource"/>).</summary>
        public GDInfoBase.ELoadSource ConfiguredLoadSource
        {
            get => _loadSource;
            set => _loadSource = value;
        }

        public GDInfoBase.ELoadSource LoadSource => GDInfoBase.ELoadSource.OneFile;

        public string Path => GDInfoBase.DefaultPathPacked;
    }

    /// <summary>A stage's game state, initialised with the world and the boot settings.</summary>
    public interface IGameState
    {
        Task Init(GameWorldBase gameWorld, BootSettings settings);
    }

    /// <summary>Marks a method the cheat panel lists.</summary>
    [AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
    public class CheatAttribute : Attribute
    {
        public CheatAttribute(string group, params int[] val1Variants)
        {
            Group = group;
            Val1Variants = val1Variants;
        }

        public string Group;
        public int[] Val1Variants;
        public EntityTypeFilterAttribute? EntityFilter;
        public bool RunLocal;
    }

    /// <summary>Marks objects whose cheat methods the cheat panel lists.</summary>
    public interface ICheatReceiver { }
}

namespace Corvel.GameWorld.Action
{
    /// <summary>The framework's action stage state: registers itself on the world.</summary>
    public class ActionStageBase : Component, IGameState
    {
        public GameWorldBase? World;

        Task IGameState.Init(GameWorldBase gameWorld, BootSettings settings) => Init(gameWorld, settings);

        public virtual Task Init(GameWorldBase gameWorld, BootSettings settings)
        {
            Log.Info("[ActionStageBase] - Init: ");
            World = gameWorld;
            gameWorld.SetService<ActionStageBase>(this);
            return Task.CompletedTask;
        }

        public void HardQuit() => OnHardQuit();

        protected virtual void OnHardQuit() { }
    }
}
