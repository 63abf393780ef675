using Corvel.UI.Bindings;
using Engine;

namespace Corvel.GameWorld.View
{
    public enum GameErrorType
    {
        OutdatedVersion = 0,
        MatchNotStarted = 1,
        ServerMaintenance = 4,
        CdnWasChange = 5,
        DefaultError = 6,
    }

    public enum GameErrorCode : ushort
    {
        None = 0,
        Unknown = 520,
    }

    /// <summary>
    /// A modal popup for a fatal game error: its type, its code and a button to the app's store page. Shown by the
    /// world view's <see cref="GameWorldViewBase.GameError"/>; nothing in this game raises it.
    /// </summary>
    public class ErrorPopupView : APropertyBindableBehaviour
    {
        private string _storePageAddress = "";
        private string _applicationId = "";
        private string _applicationUrl = "";

        [Bindable]
        public GameErrorType ErrorType { get; set; }

        [Bindable]
        public GameErrorCode ErrorCode { get; set; }

        /// <summary>The store's address for app pages; the app's id is appended. Empty: the button opens nothing.</summary>
        public string StorePageAddress { get => _storePageAddress; set => _storePageAddress = value ?? ""; }

        public string ApplicationId { get => _applicationId; set => _applicationId = value ?? ""; }

        public string ApplicationUrl => _applicationUrl;

        /// <summary>The code's number as decimal text.</summary>
        [Bindable]
        public string Code => ((ushort)ErrorCode).ToString(System.Globalization.CultureInfo.InvariantCulture);

        protected override void Awake() =>
            _applicationUrl = _storePageAddress.Length == 0 || _applicationId.Length == 0 ? "" : _storePageAddress + _applicationId;

        public void ShowErrorPopup(GameErrorType type, GameErrorCode code)
        {
            ErrorType = type;
            ErrorCode = code;
            SceneObject.SetActive(true);
            MakeBindReadyAndRebindAll();
        }

        /// <summary>A brief blackout, the store page, and the popup closes.</summary>
        [Callable]
        public void UpdateButton()
        {
            var view = this.GetService<GameWorldViewBase>();
            if (view != null)
            {
                view.ShowBlackout(5f, out var ticket, GameWorldViewBase.EAlphaChanel.Translucent);
                view.DisableBlackout(ref ticket, 0f);
            }
            if (_applicationUrl.Length > 0) Application.OpenUrl(_applicationUrl);
            Close();
        }

        [Callable]
        public void Close()
        {
            Log.Error("[ErrorPopupView]-[Close]", this);
            SceneObject.SetActive(false);
        }
    }
}
