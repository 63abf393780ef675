using Engine;
using Engine.Audio;

namespace Corvel.Audio
{
    /// <summary>
    /// Binds each audio library to its main source and sets the music and sound volumes on two mixers, in
    /// decibels (a linear 0.0001..1 becomes -80..0 dB). Muting sends -80 dB to both and keeps later volume changes
    /// from reaching them until it is lifted. Disabling the manager stops every sound.
    /// </summary>
    public class AudioManager : Component
    {
        /// <summary>A library and the scene source that becomes its main source.</summary>
        [Serializable]
        public struct LibrarySourcePair
        {
            public LibrarySourcePair(AudioLibrary library, AudioSource source)
            {
                Library = library;
                Source = source;
            }

            public AudioLibrary Library;
            public AudioSource Source;
        }

        private const float MinVolume = 0.0001f;
        private const float MutedDb = -80f;

        private AudioMixer? _music;
        private AudioMixer? _sound;
        private LibrarySourcePair[] _libs = [];
        private float _musicVolume = 0.6f;
        private float _sfxVolume = 1f;
        private bool _isMuted;

        /// <summary>The manager initialised last.</summary>
        public static AudioManager? Instance { get; private set; }

        public AudioMixer? Music { get => _music; set => _music = value; }
        public AudioMixer? Sound { get => _sound; set => _sound = value; }
        public LibrarySourcePair[] Libs { get => _libs; set => _libs = value ?? []; }

        public float MusicVolume => _musicVolume;
        public float SfxVolume => _sfxVolume;
        public bool IsMuted => _isMuted;

        public bool Mute
        {
            get => _isMuted;
            set
            {
                _isMuted = value;
                if (value)
                {
                    SetDb(_music, MutedDb);
                    SetDb(_sound, MutedDb);
                }
                else
                {
                    SetMusicVolume(_musicVolume);
                    SetSfxVolume(_sfxVolume);
                }
            }
        }

        public IEnumerable<AudioLibrary> Libraries
        {
            get
            {
                foreach (var pair in _libs) yield return pair.Library;
            }
        }

        /// <summary>Becomes <see cref="Instance"/> and initialises each library with its source, in order.</summary>
        public void Init()
        {
            Instance = this;
            foreach (var pair in _libs) pair.Library.Init(this, pair.Source);
        }

        public void SetMusicVolume(float value)
        {
            _musicVolume = Floor(value);
            if (!_isMuted) SetDb(_music, 20f * MathF.Log10(_musicVolume));
        }

        public void SetSfxVolume(float value)
        {
            _sfxVolume = Floor(value);
            if (!_isMuted) SetDb(_sound, 20f * MathF.Log10(_sfxVolume));
        }

        public void StopAllSounds()
        {
            foreach (var pair in _libs) pair.Library?.Stop();
        }

        protected override void OnDisable() => StopAllSounds();

        protected override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        private static float Floor(float value) => float.IsNaN(value) ? MinVolume : Math.Max(value, MinVolume);

        private static void SetDb(AudioMixer? mixer, float db) => mixer?.SetFloat(AudioMixer.VolumeParameter, db);
    }
}
