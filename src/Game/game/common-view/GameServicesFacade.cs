using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Corvel.UI;
using Corvel.UI.Bindings;
using Engine;
using Larkmoor.Gdi;
using Larkmoor.MetaStage.Profile;

namespace Larkmoor.Common.View
{
    /// <summary>
    /// What the meta game state offers the views: the only player profile. The meta game state registers itself in
    /// the world under this interface too (<see cref="ServiceInterfaceAttribute"/>), so the views reach the profile
    /// without knowing the state's class.
    /// </summary>
    public interface IMetaProfileOwner
    {
        PlayerProfile ProfileCache { get; }
    }

    /// <summary>
    /// The world's services as the game's views reach them, over the world view of the component's world. Made on
    /// every use of a <c>Game</c> accessor; over no world (a scene opened by itself) only <see cref="IsAlive"/> may
    /// be read, every other member fails with a null-reference error.
    /// </summary>
    public readonly struct GameServicesFacade
    {
        private readonly GameWorldViewBase? _gameWorld;

        public GameServicesFacade(GameWorldViewBase? gameWorld) => _gameWorld = gameWorld;

        /// <summary>The facade over the world view of the world that owns <paramref name="component"/>'s scene.</summary>
        public static GameServicesFacade Of(Component component) => new(component.GetService<GameWorldViewBase>());

        public bool IsAlive => _gameWorld.IsAlive();

        public GameWorldBase World => Wrapped.World!;

        /// <summary>The wrapped view as the game's world view; a view of another class is an invalid-cast error.</summary>
        public GameWorldViewCommon View => (GameWorldViewCommon)Wrapped;

        public GDInfo Info => (GDInfo)World.Info!;

        public GameSettings Settings => Wrapped.Settings!;

        /// <summary>The profile held by the meta game state; fails while the state is not registered.</summary>
        public PlayerProfile ProfileCache =>
            (World.GetService<IMetaProfileOwner>()
             ?? throw new InvalidOperationException("[GameServicesFacade] - ProfileCache: the meta game state is not registered in the world")).ProfileCache;

        public int FPS => World.GetService<FPSMeter>()!.FPS;

        /// <summary>Posts an Info notification, shown as a toast.</summary>
        public void LogInfo(string message) => Wrapped.Log(GameNotificationType.Info, message);

        private GameWorldViewBase Wrapped => _gameWorld ?? throw new NullReferenceException("[GameServicesFacade] - the component's scene belongs to no world");
    }

    /// <summary>The game's window manager base.</summary>
    public class UIManagerEx : UIManager
    {
        public GameServicesFacade Game => GameServicesFacade.Of(this);
    }

    /// <summary>The game's window base.</summary>
    [ExecutionOrder(1000)]
    public class UIWindowEx : UIWindow
    {
        public GameServicesFacade Game => GameServicesFacade.Of(this);
    }

    /// <summary>The game's base of bindable controls.</summary>
    public class ControlEx : APropertyBindableBehaviour
    {
        public GameServicesFacade Game => GameServicesFacade.Of(this);
    }

    /// <summary>The game's base of bindable popups.</summary>
    public class PopupEx : APropertyBindableBehaviour
    {
        public GameServicesFacade Game => GameServicesFacade.Of(this);
    }

    /// <summary>The game's choice popup, with the world's services.</summary>
    public class ChoosePopupViewEx : Corvel.UI.ChoosePopupView
    {
        public GameServicesFacade Game => GameServicesFacade.Of(this);
    }

    /// <summary>The game's base of plain components that need the world's services.</summary>
    public class BehaviourEx : Component
    {
        public GameServicesFacade Game => GameServicesFacade.Of(this);
    }
}
