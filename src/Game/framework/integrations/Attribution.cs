/*
 * Connects the game to an install-attribution service and hands out a device id.
 * AttributionIntegration.Init configures the service, passes itself as the receiver of conversion
 * data, sets debug mode and then starts the service. Until that has run, the device id is empty.
 * The default LocalAttributionService ignores the receiver and the events, so with it no
 * conversion callback arrives.
 */
using Engine;
using Debug = Corvel.Utils.Logger.Debug;

namespace Corvel.Integrations
{
    /// <summary>Receives an attribution service's conversion data.</summary>
    public interface IConversionDataReceiver
    {
        void onConversionDataSuccess(string conversionData);
        void onConversionDataFail(string error);
        void onAppOpenAttribution(string attributionData);
        void onAppOpenAttributionFailure(string error);
    }

    /// <summary>The client side of an install-attribution service.</summary>
    public interface IAttributionService
    {
        void Init(string developerKey, string appId, IConversionDataReceiver receiver);
        void SetDebug(bool enabled);
        void Start();
        string GetDeviceId();
        void SendEvent(string eventName, IReadOnlyDictionary<string, string>? values);
    }

    /// <summary>The game's stand-in: it starts, answers the local install id and sends nothing anywhere.</summary>
    public sealed class LocalAttributionService : IAttributionService
    {
        public bool IsStarted { get; private set; }

        public void Init(string developerKey, string appId, IConversionDataReceiver receiver) { }

        public void SetDebug(bool enabled) { }

        public void Start() => IsStarted = true;

        public string GetDeviceId() => SystemInfo.DeviceUniqueIdentifier;

        public void SendEvent(string eventName, IReadOnlyDictionary<string, string>? values) { }
    }

    /// <summary>Starts the install-attribution service at boot.</summary>
    public class AttributionIntegration : Component, IConversionDataReceiver
    {
        private bool _isStarted;
        private IAttributionService _service = new LocalAttributionService();

        /// <summary>
        /// Assign another service before Init, because Init configures and starts only the one held
        /// at that time. Null is refused, so the other methods can use the field without a check.
        /// </summary>
        public IAttributionService Service { get => _service; set => _service = value ?? throw new ArgumentNullException(nameof(value)); }

        public bool IsStarted => _isStarted;

        /// <summary>Starts the service with the developer key and the app's store identifier (neither is logged).</summary>
        public void Init(string developerKey, string appId)
        {
            _service.Init(developerKey ?? "", appId ?? "", this);
            _service.SetDebug(Application.IsEditor || Debug.isDebugBuild);
            _service.Start();
            // Set last, so an exception from the service leaves IsStarted false and GetDeviceId
            // empty.
            _isStarted = true;
        }

        public string GetDeviceId() => _isStarted ? _service.GetDeviceId() : string.Empty;

        /// <summary>
        /// Passed on without looking at IsStarted, so an event sent before Init reaches a service
        /// that has not been started.
        /// </summary>
        public void SendEvent(string eventName, IReadOnlyDictionary<string, string>? values) => _service.SendEvent(eventName, values);

        /// <summary>
        /// The receiver callbacks do nothing here; a subclass overrides the ones it needs.
        /// </summary>
        public virtual void onConversionDataSuccess(string conversionData) { }

        public virtual void onConversionDataFail(string error) { }

        public virtual void onAppOpenAttribution(string attributionData) { }

        public virtual void onAppOpenAttributionFailure(string error) { }
    }
}
