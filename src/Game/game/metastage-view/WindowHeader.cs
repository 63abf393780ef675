using Corvel.UI;
using Corvel.UI.Bindings;
using Engine;
using Larkmoor.Common.View;

namespace Larkmoor.MetaStage.View
{
    /// <summary>
    /// The meta stage's header strip inside a window: the money (read again every frame), a close button for the
    /// window it sits in and the settings.
    /// </summary>
    [ExecutionOrder(1000)]
    public class WindowHeader : APropertyBindableBehaviour
    {
        private LM_MetaStage? _meta;

        public LM_MetaStage? Meta => _meta;

        [Bindable] public int Money => _meta != null ? (int)Math.Min(int.MaxValue, _meta.Money) : 0;

        protected override void Awake()
        {
            var game = GameServicesFacade.Of(this);
            if (game.IsAlive) _meta = game.World.GetService<LM_MetaStage>();
            MakeBindReadyAndRebindAll();
        }

        protected override void Update() => RebindProperty(nameof(Money));

        /// <summary>Closes the window the header belongs to.</summary>
        [Callable]
        public void Close() => GetComponentInParent<UIWindow>(true)?.Close();

        [Callable]
        public void OpenSettings()
        {
            if (GetComponentInParent<UIWindow>(true)?.Manager is MetaStageView meta) meta.SettingsWindow.Open(UIManager.EOpenType.Open);
        }
    }
}
