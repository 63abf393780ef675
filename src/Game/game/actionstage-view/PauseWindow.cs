using System.Globalization;
using Corvel.UI;
using Corvel.UI.Bindings;
using Engine;
using Engine.Tasks;
using Larkmoor.Common.View;
using static Corvel.UI.UIManager;

namespace Larkmoor.ActionStage.UI
{
    /// <summary>
    /// The pause window: slows the game almost to a stop while it is shown, or hidden under a window it opened, and
    /// offers restart, settings, help and exit.
    /// </summary>
    public class PauseWindow : SimpleOpenUIWindow<PauseWindow>
    {
        public const string StateKeyPrefix = "ActionStage/Pause/State/";

        private Hotel? _hotel;
        private bool _holding;

        public Hotel? Hotel { get => _hotel; set => _hotel = value; }
        public SimpleOpenUIWindow<GameSettingsWindow>.Opener? SettingsWindow { get; set; }
        public SimpleOpenUIWindow<HelpWindow>.Opener? HelpWindow { get; set; }
        public ConfirmWindow.Opener? ConfirmExitWindow { get; set; }
        /// <summary>Leaves the day for the map once the player confirms.</summary>
        public Action? ExitStage { get; set; }

        /// <summary>Seconds left while the day runs, else the translation key of the hotel's state.</summary>
        [Bindable] public string GameTime => _hotel == null ? "" : GameTimeText(_hotel.State, _hotel.TimeLeft);
        [Bindable] public int Likes => _hotel?.Likes ?? 0;
        [Bindable] public float LikesNormalized => _hotel == null ? 0.5f : HudLayout.LikesNormalized(_hotel.Likes, _hotel.MaxLikes);
        [Bindable] public int Money => _hotel?.Money ?? 0;
        [Bindable] public int Goal => _hotel == null ? 0 : (int)Math.Min(_hotel.GoalMoney, int.MaxValue);
        [Bindable] public int Day => _hotel?.MatchDay ?? 0;
        /// <summary>The day template's translation key, filled with <see cref="Day"/> by its binder.</summary>
        [Bindable] public string DayString => Hud.DayKey;

        public static string GameTimeText(Hotel.EState state, TimeSpan timeLeft) =>
            state == Hotel.EState.Run
                ? timeLeft.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture)
                : StateKeyPrefix + state;

        protected override void Awake()
        {
            base.Awake();
            _hotel ??= SceneObject.FindObjectOfType<Hotel>();
        }

        public override void Show(bool fromHistory)
        {
            _holding = true;
            PauseTimeScale.Hold();
            base.Show(fromHistory);
        }

        /// <summary>Under a window opened on top the game stays paused; hidden for good it runs again.</summary>
        public override void Hide(bool toHistory)
        {
            if (!toHistory) Release();
            base.Hide(toHistory);
        }

        protected override void OnDestroy()
        {
            Release();
            base.OnDestroy();
        }

        private void Release()
        {
            if (!_holding) return;
            _holding = false;
            PauseTimeScale.Release();
        }

        [Callable]
        public void Restart() => _hotel?.RestartMatch().Forget(e => Log.Exception(e));

        [Callable]
        public void OpenSettings() => SettingsWindow?.Open(EOpenType.Open);

        [Callable]
        public void OpenHelp() => HelpWindow?.Open(EOpenType.Open);

        [Callable]
        public void Exit() => ConfirmExit().Forget(e => Log.Exception(e));

        private async Task ConfirmExit()
        {
            if (ConfirmExitWindow == null) return;
            if (await ConfirmExitWindow.Open(null, null, EOpenType.Open).WaitResult()) ExitStage?.Invoke();
        }
    }
}
