/*
 * Runs the windows that both stages share: settings, the language list, help pages and the header
 * strip. Each window's Show gathers state into fields first and ends by making its bindings ready,
 * because the bindable getters read those fields. Setters push a change to the world's settings or
 * the screen, then rebind the one property. In the language list a row raises its code, the window
 * switches the language on the service, and the rows are then set to match what the service
 * reports. The settings window and the header find the language service through one shared helper;
 * the settings window also uses that helper to check and open links.
 */
using Corvel.GameWorld;
using Corvel.GameWorld.Common.View;
using System.Text.Json;
using Corvel.Localization;
using Corvel.UI;
using Corvel.UI.Bindings;
using Engine;
using Engine.Storage;
using Engine.Tasks;
using Engine.UI;

namespace Larkmoor.Common.View
{
    /// <summary>Where the shared windows find the languages: the world's service, else one in their own scene.</summary>
    internal static class SharedWindowServices
    {
        /// <summary>
        /// A lookup that has been set gives the final answer: when it returns null, the scene is
        /// not searched. Without a lookup, the component's own service comes first, then the first
        /// live one in its scene, inactive objects included.
        /// </summary>
        public static LocalizationService? Localization(Component c)
        {
            var lookup = LocalizedText.ServiceLookup;
            if (lookup != null) return lookup(c);
            return c.GetService<LocalizationService>()
                   ?? c.SceneObject.Scene.FindObjectsOfType<LocalizationService>(includeInactive: true).FirstOrDefault(s => s.IsAlive());
        }

        /// <summary>
        /// The address a link button may open: an absolute https address, else nothing. Anything else (a file path,
        /// a scheme that starts a program, a relative text) is never handed to the platform.
        /// </summary>
        public static string? SafeLink(string? link)
        {
            // Null, empty and blank links end here, so the Trim below has text to work on.
            if (string.IsNullOrWhiteSpace(link)) return null;
            // TryCreate reports malformed text by returning false instead of throwing, so any
            // string may be passed in. The scheme comparison works for upper-case input too,
            // because Uri lower-cases the scheme. The result is the normalised AbsoluteUri, which
            // can differ from the text that came in, for example in escaping or outer spaces.
            return Uri.TryCreate(link.Trim(), UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0
                ? uri.AbsoluteUri
                : null;
        }

        /// <summary>
        /// Runs the same SafeLink check that decides whether a settings button shows, so a call
        /// that does not come from a visible button is held to the same rule. The parameter what
        /// names the calling command in the log.
        /// </summary>
        public static void Open(string? link, string what, Component context)
        {
            var safe = SafeLink(link);
            if (safe == null)
            {
                Log.Warning($"[GameSettingsWindow] - {what}: no https link to open", context);
                return;
            }
            Application.OpenUrl(safe);
        }
    }

    /// <summary>
    /// The settings window of both stages: full screen, sound, music, input sensitivity, the language row, the
    /// links and the profile reset. Its values live in the world's settings, which store and apply them.
    /// </summary>
    public class GameSettingsWindow : SimpleOpenUIWindow<GameSettingsWindow>
    {
        /// <summary>The packaged file that may replace the links in use.</summary>
        public const string LinksFile = "/GameLinks.json";

        /// <summary>Frames the screen is given to settle a full-screen switch before its state is read back.</summary>
        public const int FullScreenSettleFrames = 4;

        /// <summary>The links the window may open; the same two names are the links file's members.</summary>
        public struct GameLinks
        {
            /// <summary>
            /// The serializer matches member names by exact case by default, so renaming either
            /// property makes existing links files lose that link without an error.
            /// </summary>
            public string? RateUsLink { get; set; }
            public string? CollectorsEditionLink { get; set; }
        }

        /// <summary>
        /// The four link fields hold an empty string instead of null, since their setters convert
        /// it. An empty link fails SafeLink, which hides its button.
        /// </summary>
        private string _rateUsLink = "";
        private string _termsOfServiceLink = "";
        private string _privacyPolicyLink = "";
        private string _supportLink = "";
        /// <summary>
        /// Filled by Show; until then both links are null and RateUsPresent is false.
        /// </summary>
        private GameLinks _links;
        /// <summary>
        /// The state the toggle displays. It can differ from the real screen state for a few frames
        /// after a switch.
        /// </summary>
        private bool _fullScreen;
        private LocalizationService? _locService;

        public string RateUsLink { get => _rateUsLink; set => _rateUsLink = value ?? ""; }
        public string TermsOfServiceLink { get => _termsOfServiceLink; set => _termsOfServiceLink = value ?? ""; }
        public string PrivacyPolicyLink { get => _privacyPolicyLink; set => _privacyPolicyLink = value ?? ""; }
        public string SupportLink { get => _supportLink; set => _supportLink = value ?? ""; }

        /// <summary>The links in use since the last showing.</summary>
        public GameLinks Links => _links;

        /// <summary>
        /// Reads everything afresh on each showing, so a full-screen change made elsewhere or an
        /// edited links file is picked up the next time the window opens.
        /// </summary>
        public override void Show(bool fromHistory)
        {
            base.Show(fromHistory);
            _fullScreen = Screen.FullScreen;
            _locService = SharedWindowServices.Localization(this);
            // The default for when there is no links file or it cannot be read.
            _links = new GameLinks { RateUsLink = _rateUsLink };
            try
            {
                if (PackagedFiles.Exists(LinksFile))
                {
                    var read = JsonSerializer.Deserialize<GameLinks>(PackagedFiles.ReadAllText(LinksFile));
                    // Replaces the whole struct, not member by member: a file that leaves out
                    // RateUsLink sets it to null and hides that button, even when the window has a
                    // link of its own. The assignment comes after parsing, so a parse error leaves
                    // the default in place.
                    _links = read;
                }
            }
            catch (Exception e)
            {
                // A bad links file is logged and the window still opens, because the binding step
                // below runs either way.
                Log.Exception(e, this);
            }
            MakeBindReadyAndRebindAll();
        }

        [Bindable]
        public bool IsInFullScreen
        {
            get => _fullScreen;
            set
            {
                // The requested value is stored first so the toggle answers at once; the read-back
                // later corrects it if the platform did not follow.
                _fullScreen = value;
                Screen.FullScreen = value;
                RebindProperty(nameof(IsInFullScreen));
                ReadBackFullScreen().Forget();
            }
        }

        /// <summary>
        /// Writes the field, not the property: going through the setter would switch the screen
        /// again and start another read-back, without end. The token ends the wait when the window
        /// is destroyed.
        /// </summary>
        private async Task ReadBackFullScreen()
        {
            await FrameTask.DelayFrames(FullScreenSettleFrames, DestroyCancellationToken);
            _fullScreen = Screen.FullScreen;
            RebindProperty(nameof(IsInFullScreen));
        }

        [Bindable]
        public bool SoundState
        {
            // Maps a volume to on or off. A stored 0.4 reads as on; switching off writes 0, and
            // switching on again writes 1, not 0.4.
            get => Game.Settings.SfxVolume.Get() > 0f;
            set
            {
                Game.Settings.SfxVolume.Set(value ? 1f : 0f);
                RebindProperty(nameof(SoundState));
            }
        }

        [Bindable]
        public bool MusicState
        {
            // Same mapping as SoundState, over the separate music volume.
            get => Game.Settings.MusicVolume.Get() > 0f;
            set
            {
                Game.Settings.MusicVolume.Set(value ? 1f : 0f);
                RebindProperty(nameof(MusicState));
            }
        }

        [Bindable]
        public float ActionInputSensitivity
        {
            get => Game.Settings.ThirdPersonSensivity.Get();
            set
            {
                Game.Settings.ThirdPersonSensivity.Set(value);
                // Rebinding makes the control read the value back from the settings, since no copy
                // is held here.
                RebindProperty(nameof(ActionInputSensitivity));
            }
        }

        // Each button shows exactly when the link it opens is one it may open.
        [Bindable] public bool RateUsPresent => SharedWindowServices.SafeLink(_links.RateUsLink) != null;
        [Bindable] public bool TermsOfServicePresent => SharedWindowServices.SafeLink(_termsOfServiceLink) != null;
        [Bindable] public bool PrivacyPolicyPresent => SharedWindowServices.SafeLink(_privacyPolicyLink) != null;
        [Bindable] public bool SupportPresent => SharedWindowServices.SafeLink(_supportLink) != null;

        /// <summary>
        /// Empty until Show has found a service, and also when there is none.
        /// </summary>
        [Bindable] public string LanguageName => _locService?.CurrentLanguage.Name ?? "";
        [Bindable] public Texture2D? LanguageFlag => _locService?.CurrentLanguage.Flag;

        /// <summary>
        /// False only under a stage view whose IsCoreGameManager is true; any other manager, or
        /// none, gives true.
        /// </summary>
        [Bindable] public bool ShowReset => Manager is not CommonStageView { IsCoreGameManager: true };

        [Bindable] public bool IsIOSPlatform => false;
        [Bindable] public bool IsIOSorAndroidPlatform => false;
        [Bindable] public bool IsStandalonePlatform => false;
        [Bindable] public bool IsHalvernPlatform => true;

        [Callable]
        public void OpenLanguage()
        {
            // With no service or an empty list there is nothing to choose from, so the window
            // stays closed.
            if (_locService == null || _locService.Languages.Count == 0) return;
            (Manager as CommonStageView)?.LanguageWindow.Open(UIManager.EOpenType.Open);
        }

        /// <summary>
        /// A callable returns at once while the confirmation is still pending, so a failure in the
        /// task has no caller to reach and is logged here.
        /// </summary>
        [Callable]
        public void ResetProfile() => DoResetProfile().Forget(e => Log.Exception(e, this));

        private async Task DoResetProfile()
        {
            if (Manager is not CommonStageView view) return;
            // Suspends until the confirm window yields its answer; anything but true leaves the
            // profile as it is.
            bool yes = await view.ResetGameConfirmWindow.Open(null, null, UIManager.EOpenType.Open).WaitResult();
            if (yes) Game.ProfileCache.SetupFreshProfile(true);
        }

        [Callable] public void OpenRateUs() => SharedWindowServices.Open(_links.RateUsLink, nameof(OpenRateUs), this);
        [Callable] public void OpenTermsOfService() => SharedWindowServices.Open(_termsOfServiceLink, nameof(OpenTermsOfService), this);
        [Callable] public void OpenPrivacyPolicy() => SharedWindowServices.Open(_privacyPolicyLink, nameof(OpenPrivacyPolicy), this);
        [Callable] public void OpenSupport() => SharedWindowServices.Open(_supportLink, nameof(OpenSupport), this);
    }

    /// <summary>The list of the game's languages, the current one first; a row's click switches the language.</summary>
    [ExecutionOrder(1000)]
    public class LanguageWindow : SimpleOpenUIWindow<LanguageWindow>
    {
        private ScrollRect? _languageList;
        private Collection _languages;
        private LocalizationService? _locService;
        /// <summary>
        /// One delegate kept for all rows, created on first use, so that removing and adding it in
        /// SetupItem refer to the same handler.
        /// </summary>
        private Action<string>? _onSelected;

        public ScrollRect? LanguageList { get => _languageList; set => _languageList = value; }

        [Bindable] public Collection Languages => _languages;

        [Bindable] public int Language => (int)Game.Settings.Locale.Get();

        public override void Show(bool fromHistory)
        {
            base.Show(fromHistory);
            _locService = SharedWindowServices.Localization(this);
            // ToArray makes a copy, so the swap below reorders this list and not the service's
            // own.
            var languages = _locService?.Languages.ToArray() ?? Array.Empty<Language>();
            // The full name is needed because the window's int property Language hides the type in
            // this expression.
            var current = _locService?.CurrentLanguage ?? Corvel.Localization.Language.None;
            int at = Array.IndexOf(languages, current);
            // Swaps instead of shifting: with EN, DE, FR and FR current, the index is 2 and the
            // list becomes FR, DE, EN. Index 0 needs no move, and -1 means the current language is
            // not in the list.
            if (at > 0) (languages[0], languages[at]) = (languages[at], languages[0]);
            _languages = new Collection(languages.Cast<object>().ToArray(), SetupItem);
            if (_languageList.IsAlive()) _languageList!.VerticalNormalizedPosition = 1f;
            MakeBindReadyAndRebindAll();
        }

        /// <summary>
        /// Fills one row for the collection, which may hand over a row used before. A row object
        /// without a LanguageItem is left as it is.
        /// </summary>
        private void SetupItem(SceneObject row, object data, bool isNew, int index)
        {
            var item = row.GetComponent<LanguageItem>();
            if (item == null) return;
            var language = (Language)data;
            bool selected = _locService != null && language == _locService.CurrentLanguage;
            item.Setup(language.Name, language.Code, selected, language.Flag);
            // A reused row keeps one subscription.
            _onSelected ??= OnLanguageSelected;
            item.LanguageSelected -= _onSelected;
            item.LanguageSelected += _onSelected;
        }

        /// <summary>
        /// Handles a row's selection event. Codes are compared without regard to case, and a code
        /// that matches no language leaves the service unchanged.
        /// </summary>
        private void OnLanguageSelected(string code)
        {
            if (_locService == null) return;
            foreach (var language in _locService.Languages)
            {
                if (!string.Equals(language.Code, code, StringComparison.OrdinalIgnoreCase)) continue;
                _locService.SelectLanguage(language);
                break;
            }
            // Asks the service what is current now instead of relying on the clicked code, so if
            // the switch did not happen the marks return to the language still in use.
            string now = _locService.CurrentLanguage.Code ?? "";
            // Setting the clicked row to true again does nothing, as it already is, and clearing
            // the old row raises no event, so this loop does not call itself back in the normal
            // case.
            foreach (var item in GetComponentsInChildren<LanguageItem>())
                item.IsSelected = string.Equals(item.LanguageCode, now, StringComparison.OrdinalIgnoreCase);
            RebindAll();
        }
    }

    /// <summary>One row of the language list: its name, flag and whether it is the current language.</summary>
    public class LanguageItem : APropertyBindableBehaviour
    {
        private bool _isSelected;
        private Toggle? _toggle;
        private string _languageName = "";
        private Texture2D? _languageFlag;
        private string _languageCode = "";

        /// <summary>Raised with the row's code when the row becomes selected.</summary>
        public event Action<string>? LanguageSelected;

        public string LanguageCode => _languageCode;

        [Bindable] public string LanguageName => _languageName;
        [Bindable] public Texture2D? LanguageFlag => _languageFlag;

        [Bindable]
        public bool IsSelected
        {
            // Selecting a row disables its toggle, so the current language cannot be clicked off;
            // clearing it enables the toggle again.
            get => _isSelected;
            set
            {
                // Stops the chain of events: the window's handler sets this property on every row,
                // including the one that raised the event.
                if (_isSelected == value) return;
                if (_toggle.IsAlive()) _toggle!.Interactable = !value;
                // Must come before the event below. If the field were still false there, the
                // handler would set the row to true again and the event would repeat endlessly.
                _isSelected = value;
                RebindProperty(nameof(IsSelected));
                if (value) LanguageSelected?.Invoke(_languageCode);
            }
        }

        protected override void Awake() => _toggle = GetComponentInChildren<Toggle>(true);

        /// <summary>
        /// Sets the selection through the field and not the property, so filling the list raises no
        /// event and switches no language.
        /// </summary>
        public void Setup(string languageName, string languageCode, bool isSelected, Texture2D? languageFlag)
        {
            _languageName = languageName ?? "";
            _languageFlag = languageFlag;
            _languageCode = languageCode ?? "";
            _isSelected = isSelected;
            if (_toggle.IsAlive()) _toggle!.Interactable = !isSelected;
            MakeBindReadyAndRebindAll();
        }

        [Callable]
        public void NamePlateClicked()
        {
            if (!_isSelected) IsSelected = true;
        }
    }

    /// <summary>Help pages shown one at a time, paged forwards and backwards with wrapping.</summary>
    public class HelpWindow : SimpleOpenUIWindow<HelpWindow>
    {
        /// <summary>
        /// The setter turns null into an empty array, which Step treats as nothing to page through.
        /// </summary>
        private SceneObject[] _pages = Array.Empty<SceneObject>();

        public SceneObject[] Pages { get => _pages; set => _pages = value ?? Array.Empty<SceneObject>(); }

        /// <summary>The index of the first active page; -1 when none is.</summary>
        public int CurrentPage => Array.FindIndex(_pages, p => p.IsAlive() && p.ActiveSelf);

        [Callable] public void NextHelp() => Step(+1);

        [Callable] public void PrevHelp() => Step(-1);

        private void Step(int by)
        {
            if (_pages.Length == 0) return;
            int at = CurrentPage;
            // With no page active, next shows the first and previous the last.
            if (at >= 0) _pages[at].SetActive(false);
            // The added length keeps the index from going negative, as % keeps the sign in C#.
            // With three pages, going back from 0 gives (-1 % 3 + 3) % 3 = 2, and going on from 2
            // gives 0.
            int next = at < 0 ? (by > 0 ? 0 : _pages.Length - 1) : ((at + by) % _pages.Length + _pages.Length) % _pages.Length;
            _pages[next].SetActive(true);
        }
    }

    /// <summary>The header of most windows: title, money, popularity, version, back and settings.</summary>
    [ExecutionOrder(1000)]
    public class WindowHeaderViewModel : ControlEx
    {
        public enum ECELocalisation { DE = 0, EN = 1, FR = 2, ES = 3, JP = 4 }

        /// <summary>
        /// Both HeaderText and SetHeader turn null into an empty string, so ShowWindowHeader can
        /// read the length directly.
        /// </summary>
        private string _header = "";
        private CommonStageView? _manager;

        /// <summary>The header's text (a translation key).</summary>
        public string HeaderText { get => _header; set => _header = value ?? ""; }

        /// <summary>
        /// Searches the parents, inactive ones included, and keeps the result until it is no longer
        /// alive; while none is found, each read searches again.
        /// </summary>
        private CommonStageView? Manager => _manager.IsAlive() ? _manager : _manager = GetComponentInParent<CommonStageView>(true);

        [Bindable] public string Header => _header;
        [Bindable] public bool ShowWindowHeader => _header.Length > 0;
        [Bindable] public string AppVersion => Application.Version;
        [Bindable] public bool IsOnDesktop => Manager?.IsOnDesktop ?? false;
        /// <summary>
        /// IsAlive has to be tested first, because the facade's View throws when the scene belongs
        /// to no world.
        /// </summary>
        [Bindable] public bool IsInBattle => Game.IsAlive && Game.View.World != null;
        /// <summary>
        /// The cap is applied before the cast, so a balance above 2,147,483,647 shows as that
        /// number instead of overflowing the int.
        /// </summary>
        [Bindable] public int SoftMoney => (int)Math.Min(int.MaxValue, Game.ProfileCache.Money);

        [Bindable] public int GetPopularity(int hotel) => Game.ProfileCache.GetTotalPopularity();

        [Bindable] public bool IsDevBuild => false;
        [Bindable] public bool IsCollectorsEdition => false;

        /// <summary>Whether the cheat command is offered: only in a development build.</summary>
        [Bindable] public bool CheatsAvailable => DevelopmentGate.IsOpen;

        [Bindable]
        public ECELocalisation CELocalisation => ToCELocalisation(SharedWindowServices.Localization(this)?.CurrentLanguage.Code);

        /// <summary>
        /// Compares the whole code in lower case: "DE" gives DE, while "de-AT", an unknown code or
        /// null falls through to EN.
        /// </summary>
        public static ECELocalisation ToCELocalisation(string? code) => code?.ToLowerInvariant() switch
        {
            "de" => ECELocalisation.DE,
            "es" => ECELocalisation.ES,
            "fr" => ECELocalisation.FR,
            "jp" => ECELocalisation.JP,
            _ => ECELocalisation.EN,
        };

        [Callable] public void GoBack() => Manager?.Back();

        [Callable] public void OpenSettings() => Manager?.SettingsWindow.Open(UIManager.EOpenType.Open);

        /// <summary>Flips the developer mode; a shipped build ignores it.</summary>
        [Callable]
        public void OpenCheats()
        {
            // Repeats the test behind CheatsAvailable, so the command has no effect with the gate
            // closed even if something other than the button calls it.
            if (!DevelopmentGate.IsOpen) return;
            var settings = Game.Settings;
            settings.DevelopMode.Set(!settings.DevelopMode.Get());
        }

        public void SetHeader(string text)
        {
            _header = text ?? "";
            RebindProperty(nameof(Header));
        }
    }
}
