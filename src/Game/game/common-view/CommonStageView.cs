using Engine;

namespace Larkmoor.Common.View
{
    /// <summary>
    /// The window manager of each stage scene (the meta stage and the hotel of one day): the stage views derive
    /// from it. The shared windows it opens are its opener fields, wired by the manager's start-up.
    /// </summary>
    [ExecutionOrder(1000)]
    public class CommonStageView : UIManagerEx
    {
        /// <summary>
        /// The day the player has just left was won: false whenever a hotel scene's stage view is made, the day's
        /// outcome when a finished day is left for the map, read and cleared by the meta stage view.
        /// </summary>
        public static bool Static_IsLastMatchWin;

        private bool _isCoreGameManager;
        private ConfirmWindow.Opener _resetGameConfirmWindow = new();
        private SimpleOpenUIWindow<GameSettingsWindow>.Opener _settingsWindow = new();
        private SimpleOpenUIWindow<Larkmoor.Common.View.LanguageWindow>.Opener _languageWindow = new();
        private SimpleOpenUIWindow<Larkmoor.Common.View.HelpWindow>.Opener _helpWindow = new();

        /// <summary>Marks the stage view whose settings window hides the reset entry.</summary>
        public bool IsCoreGameManager { get => _isCoreGameManager; set => _isCoreGameManager = value; }

        /// <summary>The confirmation asked before the profile is reset.</summary>
        public ConfirmWindow.Opener ResetGameConfirmWindow
        {
            get => _resetGameConfirmWindow;
            set => _resetGameConfirmWindow = value ?? new ConfirmWindow.Opener();
        }

        /// <summary>The settings window shared by both stages.</summary>
        public SimpleOpenUIWindow<GameSettingsWindow>.Opener SettingsWindow
        {
            get => _settingsWindow;
            set => _settingsWindow = value ?? new SimpleOpenUIWindow<GameSettingsWindow>.Opener();
        }

        /// <summary>The language list the settings window opens.</summary>
        public SimpleOpenUIWindow<Larkmoor.Common.View.LanguageWindow>.Opener LanguageWindow
        {
            get => _languageWindow;
            set => _languageWindow = value ?? new SimpleOpenUIWindow<Larkmoor.Common.View.LanguageWindow>.Opener();
        }

        /// <summary>The help pages.</summary>
        public SimpleOpenUIWindow<Larkmoor.Common.View.HelpWindow>.Opener HelpWindow
        {
            get => _helpWindow;
            set => _helpWindow = value ?? new SimpleOpenUIWindow<Larkmoor.Common.View.HelpWindow>.Opener();
        }
    }
}
