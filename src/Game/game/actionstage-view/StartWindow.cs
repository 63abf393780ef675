/*
 * Runs the screen shown before a day begins and holds two small window helpers. Show picks the
 * hotel and the drag panel, clears the last Result and starts an async wait that ends once the
 * hotel's state is past Intro. Only then are the panel's finger events subscribed, so an earlier
 * touch sets nothing. A touch or GoToBase merely records Result; the window itself neither starts
 * the day nor closes, and Hide drops the subscriptions.
 */
using Corvel.UI;
using Corvel.UI.Bindings;
using Engine;
using Engine.Tasks;
using Larkmoor.Common.View;
using static Corvel.UI.UIManager;

namespace Larkmoor.ActionStage.UI
{
    /// <summary>The pre-day window: waits until the hotel is ready, then a touch or drag on the scene starts the day.</summary>
    public class StartWindow : SimpleOpenUIWindow<StartWindow>
    {
        public enum EResult
        {
            Start = 0,
            GoToBase = 1,
        }

        private Hotel? _match;
        private HudDragPanel? _dragPanel;

        public EResult? Result { get; private set; }
        public SimpleOpenUIWindow<GameSettingsWindow>.Opener? SettingsWindow { get; set; }

        /// <summary>
        /// Relies on the numeric order of Hotel.EState: a state above Intro counts as ready, and a
        /// missing hotel reads as not ready.
        /// </summary>
        [Bindable] public bool ReadyForStart => _match != null && _match.State > Hotel.EState.Intro;

        public override void Show(bool fromHistory)
        {
            base.Show(fromHistory);
            // A Hotel handed over as HistoryData wins; the scene is searched only when that is
            // null or of another type.
            _match = HistoryData as Hotel ?? SceneObject.FindObjectOfType<Hotel>();
            // Null means no choice yet, so a window shown again doesn't report its previous
            // choice.
            Result = null;
            _dragPanel = SceneObject.FindObjectOfType<HudDragPanel>();
            MakeBindReadyAndRebindAll();
            WaitForMatchReadyToPlay().Forget(e => Log.Exception(e));
        }

        private async Task WaitForMatchReadyToPlay()
        {
            RebindProperty(nameof(ReadyForStart));
            await FrameTask.WaitUntil(() => ReadyForStart);
            if (_dragPanel != null)
            {
                _dragPanel.OnFingerDragBegin += OnStart;
                _dragPanel.OnFingerDown += OnStart;
            }
            RebindProperty(nameof(ReadyForStart));
        }

        private void OnStart(int finger, System.Numerics.Vector2 position) => Result = EResult.Start;

        public override void Hide(bool toHistory)
        {
            base.Hide(toHistory);
            if (_dragPanel != null)
            {
                _dragPanel.OnFingerDragBegin -= OnStart;
                _dragPanel.OnFingerDown -= OnStart;
            }
        }

        [Callable]
        public void GoToBase() => Result = EResult.GoToBase;

        [Callable]
        public void OpenSettings() => SettingsWindow?.Open(EOpenType.Open);

        public override bool TryGoBack() => false;
    }

    /// <summary>A plain level window: nothing beyond the base window.</summary>
    public class LevelStartCompleteWindow : UIWindowEx
    {
    }

    /// <summary>A small popup opened and closed by activating its object.</summary>
    public class PopupSimple : PopupEx
    {
        [Callable]
        public void Open() => SceneObject.SetActive(true);

        [Callable]
        public void Close() => SceneObject.SetActive(false);
    }
}
