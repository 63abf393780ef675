using System.Collections;
using Engine;
using Engine.Tasks;

namespace CorvelGame.StageMeta.Integrations
{
    /// <summary>The platform's local-user authentication.</summary>
    public interface ISocialPlatform
    {
        bool IsAuthenticated { get; }
        string UserId { get; }
        string UserName { get; }

        /// <summary>Asks the platform to log the local user in; the callback gets the outcome (on the main thread).</summary>
        void Authenticate(Action<bool> callback);
    }

    /// <summary>The desktop's stand-in: a local player who is logged in one frame after asking.</summary>
    public sealed class LocalSocialPlatform : ISocialPlatform
    {
        public const string LocalUserName = "Player";

        public bool IsAuthenticated { get; private set; }

        public string UserId => IsAuthenticated ? "local" : "";

        public string UserName => IsAuthenticated ? LocalUserName : "";

        public void Authenticate(Action<bool> callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            Answer(callback).Forget(static e => Log.Exception(e));
        }

        private async Task Answer(Action<bool> callback)
        {
            await FrameTask.NextFrame();
            IsAuthenticated = true;
            callback(true);
        }
    }

    /// <summary>The outcome of a social-network login.</summary>
    public struct LoginResult
    {
        public string? Error;
        public string? AccessToken;
        public string? UserId;
        public string? Name;
        public string? Email;
        public bool? Underage;
    }

    /// <summary>Runs the platform login with a time limit and keeps the player's platform name in the store.</summary>
    public class SocialIntegration : Component
    {
        public const string UserNameKey = "PLATFORM_USER_NAME";
        public const string DefaultUserName = "Player_123";
        public const float LoginTimeLimit = 5f;

        private bool _isPlatformLoginProgress;
        private Texture2D? _platformUserIcon = null;
        private ISocialPlatform _platform = new LocalSocialPlatform();

        public ISocialPlatform Platform { get => _platform; set => _platform = value ?? throw new ArgumentNullException(nameof(value)); }

        public bool IsPlatformLoggedIn => _platform.IsAuthenticated;

        public string PlatformUserId => _platform.UserId;

        public Texture2D? PlatformUserIcon => _platformUserIcon;

        public bool IsLoginInProgress => _isPlatformLoginProgress;

        public string PlatformUserName
        {
            get => Prefs.GetString(UserNameKey, DefaultUserName);
            set => Prefs.SetString(UserNameKey, value);
        }

        /// <summary>
        /// Logs the local user in. Waits for the platform at most <see cref="LoginTimeLimit"/> seconds of game time;
        /// a refusal or a time-out ends with no error. While an answer is outstanding, further calls return at once.
        /// </summary>
        public async Task PlatformLogin()
        {
            if (_platform.IsAuthenticated) return;
            Log.Info("[SocialManager] - PlatformLogin: Start");
            if (_isPlatformLoginProgress)
            {
                Log.Warning("Ignoring repeated call to PlatformLogin().");
                return;
            }
            Log.Info("[SocialManager] - PlatformLogin: Authenticating");
            Log.Info("[SocialManager] - PlatformLogin: PlatformLogin");
            _isPlatformLoginProgress = true;
            bool success = false;
            _platform.Authenticate(ok =>
            {
                Log.Info("[SocialManager] - PlatformLogin: " + (ok ? "True" : "False"));
                _isPlatformLoginProgress = false;
                success = ok;
            });
            float deadline = Time.ScaledTime + LoginTimeLimit;
            await FrameTask.WaitWhile(() => _isPlatformLoginProgress && Time.ScaledTime < deadline, DestroyCancellationToken);
            if (success)
            {
                PlatformUserName = _platform.UserName;
                Log.Info("[SocialManager] - PlatformLogin: PlatformUserName: " + PlatformUserName);
            }
            Log.Info("[SocialManager] - PlatformLogin: complete with status success - " + (success ? "True" : "False"));
        }
    }

    /// <summary>The one live holder of the social integration, and the placeholder of a social-network login.</summary>
    public class Auth : Component
    {
        private static Auth? _ref;
        private SocialIntegration? _social;

        public SocialIntegration? Social { get => _social; set => _social = value; }

        /// <summary>The live holder's integration; asking without one is a programming error.</summary>
        public static SocialIntegration SocialIntegration =>
            (_ref.IsAlive() ? _ref!._social : null) ?? throw new InvalidOperationException("[Auth] - SocialIntegration: no live Auth with a social integration");

        protected override void Awake()
        {
            if (_ref.IsAlive() && _ref != this)
            {
                Log.Error("[Auth] - Awake: Already initialized", this);
                Destroy(this);
                return;
            }
            _ref = this;
        }

        /// <summary>A social-network login that never answers: one frame, no callback.</summary>
        public static IEnumerator LoginFB(Action<LoginResult> callback)
        {
            yield return null;
        }
    }
}
