using Corvel.UI.Bindings;
using Corvel.GameWorld.View;
using Engine;
using Engine.Tasks;
using Larkmoor.Common.View;
using static Corvel.UI.UIManager;

namespace Larkmoor.MetaStage.View.UI
{
    /// <summary>The manager's desk, the meta stage's desktop window: its showing hides the loader.</summary>
    public class WelcomeWindow : SimpleOpenUIWindow<WelcomeWindow>
    {
        private bool _leaving;

        public override void Show(bool fromHistory)
        {
            _leaving = false;
            base.Show(fromHistory);
            if (Game.IsAlive) ((GameWorldViewBase)Game.View).LoaderHide();
        }

        // A key press on the desk does what its button does; the back key stays the manager's (nothing on the desktop).
        protected override void Update()
        {
            if (Input.AnyKeyDown && !Input.GetKeyDown(Key.Escape) && Manager?.CurrentWindow == this) OpenMainMenu();
        }

        /// <summary>Bound to the desk's button: the main menu takes over (once, however many presses this frame).</summary>
        [Callable]
        public void OpenMainMenu()
        {
            if (_leaving) return;
            _leaving = true;
            Close();
            if (Manager is MetaStageView meta) meta.MainMenuWindow.Open(EOpenType.Open);
        }
    }

    /// <summary>The main menu: play, help, settings, extras, credits and quit. Its back key asks to quit.</summary>
    public class MainMenuWindow : SimpleOpenUIWindow<MainMenuWindow>
    {
        public MetaStageView? Meta => Manager as MetaStageView;

        /// <summary>The level map once a day has been passed (or with left Alt held); the intro of a new game otherwise.</summary>
        [Callable]
        public void Play()
        {
            var meta = Meta;
            if (meta == null) return;
            if (Game.ProfileCache.MatchesPassed != 0 || Input.GetKey(Key.LeftAlt)) meta.OpenLevelMap();
            else meta.LoadCutscene(MetaStageView.IntroCutscene).Forget(e => Log.Exception(e, this));
        }

        [Callable]

        public void OpenHelp() => Meta?.HelpWindow.Open(EOpenType.Open);

        [Callable]

        public void OpenSettings() => Meta?.SettingsWindow.Open(EOpenType.Open);

        [Callable]

        public void OpenExtras()
        {
            var meta = Meta;
            if (meta == null) return;
            if (meta.ExtraWindow.IsNull) Log.Warning("[MainMenuWindow] - OpenExtras: the extras are not part of the game yet", this);
            else meta.ExtraWindow.Open(EOpenType.Open);
        }

        [Callable]

        public void OpenCredits() => Meta?.LoadCutscene(MetaStageView.CreditsCutscene).Forget(e => Log.Exception(e, this));

        /// <summary>Asks to quit; a yes saves the key-value store and ends the application.</summary>
        [Callable]
        public void Quit() => QuitFlow().Forget(e => Log.Exception(e, this));

        private async Task QuitFlow()
        {
            var meta = Meta ?? throw new InvalidOperationException("[MainMenuWindow] - Quit: the menu has no meta stage view");
            bool yes = await meta.QuitGameConfirmWindow.Open(null, null, EOpenType.Open).WaitResult();
            if (!yes) return;
            Prefs.Save();
            Application.Quit();
        }

        public override bool TryGoBack()
        {
            Quit();
            return false;
        }
    }
}
