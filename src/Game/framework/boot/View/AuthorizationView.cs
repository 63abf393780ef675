/*
 * Lets the player choose a login method and turns that choice into one AuthId. ShowDialog creates
 * a pending result and waits on it; the guest, Play Games and FB commands finish it through
 * Complete, so ShowDialog has to run before a command can deliver anything. Each command first
 * checks the consent flag, and without consent it opens the privacy popup and carries on only from
 * that popup's callbacks. The popups and the blackout are optional references, and a missing popup
 * means its request is simply not shown.
 */
using Corvel.Audio;
using Corvel.GameWorld;
using Corvel.GameWorld.Core;
using Corvel.GameWorld.View;
using Corvel.UI.Bindings;
using CorvelGame.StageMeta.Integrations;
using Engine;
using Engine.Tasks;
using Debug = Corvel.Utils.Logger.Debug;

namespace Corvel.Boot.View
{
    /// <summary>What a two-choice popup is opened with: only the choices' callbacks are set here.</summary>
    public sealed class ChoosePopupRequest
    {
        /// <summary>
        /// Either callback may be null: ShowPrivacyPolicy leaves this one unset and
        /// ShowTermsOfService sets neither, so an IChoosePopup has to accept a choice without a
        /// callback.
        /// </summary>
        public System.Action? OnLeft;
        public System.Action? OnRight;
    }

    /// <summary>A two-choice popup (the UI framework's choose popup, once it exists, answers to this).</summary>
    public interface IChoosePopup
    {
        void Open(ChoosePopupRequest request);
    }

    /// <summary>
    /// Asks the player how to log in (as a guest, through the platform, through a social network) once the
    /// privacy policy is accepted, and answers one login identity. Nothing in this game opens it.
    /// </summary>
    public class AuthorizationView : APropertyBindableBehaviour
    {
        private bool _agreePrivacyPolicy;
        private IChoosePopup? _recommendedPlayGames;
        private IChoosePopup? _approvePrivacyPolicy;
        private IChoosePopup? _termsOfService;
        private IChoosePopup? _cancelPrivacyPolicy;
        private AudioItem _musicTheme;
        private SceneObject? _blackout;
        /// <summary>
        /// Null until ShowDialog runs; until then Complete has no effect.
        /// </summary>
        private TaskCompletionSource<AuthId>? _resultCompletion;

        public IChoosePopup? RecommendedPlayGames { get => _recommendedPlayGames; set => _recommendedPlayGames = value; }
        public IChoosePopup? ApprovePrivacyPolicy { get => _approvePrivacyPolicy; set => _approvePrivacyPolicy = value; }
        public IChoosePopup? TermsOfService { get => _termsOfService; set => _termsOfService = value; }
        public IChoosePopup? CancelPrivacyPolicy { get => _cancelPrivacyPolicy; set => _cancelPrivacyPolicy = value; }
        public AudioItem MusicTheme { get => _musicTheme; set => _musicTheme = value; }
        public SceneObject? Blackout { get => _blackout; set => _blackout = value; }

        [Bindable]
        public bool AgreePrivacyPolicy
        {
            get => _agreePrivacyPolicy;
            set
            {
                // Compared before the field changes, so only a real flip is reported: false to
                // true sends "AgreePrivacyPolicyTrue", and setting true again sends nothing.
                if (value != _agreePrivacyPolicy) Analytics.UI.Action("AgreePrivacyPolicy" + (value ? "True" : "False"), "");
                _agreePrivacyPolicy = value;
            }
        }

        [Bindable]
        public bool IsPlatformAndroid => true;

        [Bindable]
        public bool EnableGooglePlayLogin => false;

        protected override void Awake()
        {
            MakeBindReadyAndRebindAll();
            Analytics.UI.WindowOpen("Authorization");
        }

        /// <summary>Plays the dialog's music while it waits for one identity.</summary>
        public async Task<AuthId> ShowDialog()
        {
            // A theme that is already playing is left alone instead of being started over.
            if (_musicTheme.HasValue && !_musicTheme.IsPlaying) _musicTheme.PlayLooped(this);
            // Each call makes a new source, so only one dialog should wait at a time. Asynchronous
            // continuations keep the code after the await from running inside the button handler
            // that calls TrySetResult.
            _resultCompletion = new TaskCompletionSource<AuthId>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Declined consent or a login without a result leaves this waiting, so the player can
            // pick another way in.
            var result = await _resultCompletion.Task;
            if (_musicTheme.IsPlaying) _musicTheme.Stop(this);
            return result;
        }

        [Callable]
        public void ContinueAsGuest()
        {
            if (_agreePrivacyPolicy)
            {
                Complete(new AuthId(EAuth.DeviceId, Analytics.DeviceId));
                return;
            }
            // The left choice goes on to the cancel popup with this method as its end point; if
            // consent is given there, the method runs again and takes the direct branch above.
            _approvePrivacyPolicy?.Open(new ChoosePopupRequest
            {
                OnLeft = () => OpenCancelPP(ContinueAsGuest),
                OnRight = () =>
                {
                    AgreePrivacyPolicy = true;
                    Complete(new AuthId(EAuth.DeviceId, Analytics.DeviceId));
                },
            });
        }

        [Callable]
        public void ContinueWithPlayGames()
        {
            if (!_agreePrivacyPolicy)
            {
                // Passes itself as the command to repeat. By then the flag is true, so the second
                // run skips this branch and cannot loop.
                AskConsentThen(ContinueWithPlayGames);
                return;
            }
            PlayGamesLogin().Forget(Debug.LogException);
        }

        /// <summary>
        /// The blackout is on only while the platform login runs. If the login throws, the finally
        /// block still lifts it, Complete is skipped, and the exception goes to the handler given
        /// to Forget.
        /// </summary>
        private async Task PlayGamesLogin()
        {
            _blackout?.SetActive(true);
            var social = Auth.SocialIntegration;
            try
            {
                await social.PlatformLogin();
            }
            finally
            {
                // The object may have been destroyed while the login was awaited, so it is checked
                // again here.
                if (_blackout.IsAlive()) _blackout!.SetActive(false);
            }
            // The login can return without the player being logged in; then no identity is
            // delivered and the dialog stays open.
            if (social.IsPlatformLoggedIn) Complete(new AuthId(EAuth.PlayService, social.PlatformUserId));
        }

        [Callable]
        public void ContinueWithFB()
        {
            if (!_agreePrivacyPolicy)
            {
                AskConsentThen(ContinueWithFB);
                return;
            }
            _blackout?.SetActive(true);
            // The login reports back through a callback, where an empty Error means success. On an
            // error only the blackout is lifted and the dialog keeps waiting.
            StartCoroutine(Auth.LoginFB(result =>
            {
                _blackout?.SetActive(false);
                if (string.IsNullOrEmpty(result.Error)) Complete(new AuthId(EAuth.Fb, result.UserId));
            }));
        }

        [Callable]
        public void ShowPrivacyPolicy() => _approvePrivacyPolicy?.Open(new ChoosePopupRequest
        {
            OnRight = () =>
            {
                AgreePrivacyPolicy = true;
                RebindAll();
            },
        });

        [Callable]
        public void ShowTermsOfService() => _termsOfService?.Open(new ChoosePopupRequest());

        /// <summary>The cancel popup: its only choice gives consent and runs <paramref name="endPoint"/>.</summary>
        public void OpenCancelPP(System.Action endPoint) => _cancelPrivacyPolicy?.Open(new ChoosePopupRequest
        {
            OnRight = () =>
            {
                // Consent is stored before the end point runs, because the login commands passed
                // in test this flag and would otherwise open the consent popup again.
                AgreePrivacyPolicy = true;
                RebindAll();
                endPoint();
            },
        });

        /// <summary>
        /// Runs the command only after consent, given either here on the right or, after a left
        /// choice, in the cancel popup. For ContinueWithFB the path is left, cancel popup, right,
        /// then ContinueWithFB with the flag set.
        /// </summary>
        private void AskConsentThen(System.Action command) => _approvePrivacyPolicy?.Open(new ChoosePopupRequest
        {
            OnLeft = () => OpenCancelPP(command),
            OnRight = () =>
            {
                AgreePrivacyPolicy = true;
                RebindAll();
                command();
            },
        });

        // Only the first identity counts.
        private void Complete(AuthId id) => _resultCompletion?.TrySetResult(id);
    }
}
