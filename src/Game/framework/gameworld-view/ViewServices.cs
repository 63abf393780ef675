using Engine;

namespace Corvel.GameWorld.View
{
    /// <summary>A stage view registered in the world view (marker).</summary>
    public interface IStageView { }

    /// <summary>
    /// The world's audio manager as the world view uses it: started once, then given the music and sound volumes
    /// from the settings. The world view looks for a component implementing it among its descendants.
    /// </summary>
    public interface IWorldAudioManager
    {
        void Init();
        void SetMusicVolume(float volume);
        void SetSfxVolume(float volume);
    }

    /// <summary>A sound a view plays (a click, a banner's whoosh, a dialog's music).</summary>
    public interface IUISound
    {
        bool HasValue { get; }
        bool IsPlaying { get; }
        void PlayOneShot(Component? caller);
        void PlayLooped(Component? caller);
        void Stop(Component? caller);
    }

    /// <summary>
    /// Translated texts by key, as the world's localization service offers them. Registered on the world under
    /// this interface; without one, views show the keys themselves.
    /// </summary>
    public interface ILocalizedTextProvider
    {
        /// <summary>True when the current language has the key; the text is then its translation, else a fallback.</summary>
        bool TryGetString(string key, out string text);
    }
}
