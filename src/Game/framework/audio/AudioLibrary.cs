using Engine;
using Engine.Audio;
using Engine.Tweens;

namespace Corvel.Audio
{
    /// <summary>
    /// A set of clips under keys 1 to 255. Plays one-shots on its main source (given by the
    /// <see cref="AudioManager"/>) and simple or looped sounds on a pool of extra sources, grown while every
    /// pooled source is busy.
    /// </summary>
    public class AudioLibrary : EngineObject
    {
        /// <summary>One clip of the table with its key and an editor label.</summary>
        [Serializable]
        public struct AudioClipInfo
        {
            private string _name;
            private int _key;
            private AudioClip? _clip;

            public AudioClipInfo(int key, AudioClip? clip, string? name = null)
            {
                _key = key;
                _clip = clip;
                _name = name ?? clip?.Name ?? "";
            }

            public readonly string Name => _name;
            public readonly int Key => _key;
            public readonly AudioClip? Clip => _clip;

            public void SetKey(byte newKey) => _key = newKey;
        }

        public const int MaxKey = 255;
        // Keys given to entries whose own key is unusable; 255 is left to entries that carry it.
        private const int LastAssignedKey = 254;

        private AudioClipInfo[] _clips = [];
        private readonly Dictionary<int, int> _keyToIndex = new(20);
        private AudioSource? _mainSource;
        private readonly List<AudioSource> _poolSources = new();
        private AudioManager? _manager;

        public AudioLibrary(string? name = null, params AudioClipInfo[] clips) : base(name ?? "AudioLibrary") => Clips = clips;

        /// <summary>
        /// The clip table. Setting it rebuilds the key index: entries with a key of 1 to 255 keep it (the first of
        /// equal keys wins); the others (0, out of range, or repeated) get the lowest free key from 1 to 254 in
        /// table order, so a load gives the same keys every time and never moves a clip whose key was usable. An
        /// entry left without a key because all are taken is logged and cannot be played.
        /// </summary>
        public AudioClipInfo[] Clips
        {
            get => _clips;
            set
            {
                _clips = value ?? [];
                RebuildIndex();
            }
        }

        /// <summary>True while the main source is alive.</summary>
        public bool IsInited => _mainSource.IsAlive();

        public AudioManager? Manager => _manager;

        /// <summary>Pooled sources made so far (alive or not yet pruned).</summary>
        public int PoolSize => _poolSources.Count;

        public AudioSource? MainSource => _mainSource;

        /// <summary>Binds the library to its manager and main source.</summary>
        public void Init(AudioManager? manager, AudioSource? source)
        {
            _manager = manager;
            if (!source.IsAlive()) throw new ArgumentNullException(nameof(source));
            _mainSource = source;
        }

        /// <summary>The clip under a key, or null with an error line.</summary>
        public AudioClip? this[int key]
        {
            get
            {
                if (_keyToIndex.TryGetValue(key, out int i)) return _clips[i].Clip;
                Log.Error("[AudioLibrary] - GetClip: there is no key " + key + " in library " + Name);
                return null;
            }
        }

        /// <summary>Plays the clip once on the source (the main one by default), over whatever it plays.</summary>
        public void PlayOneShot(int clipKey, float volume, AudioSource? source = null)
        {
            var src = source ?? _mainSource;
            if (!src.IsAlive()) return;
            var clip = this[clipKey];
            if (clip != null) src!.PlayOneShot(clip, volume);
        }

        /// <summary>Plays the clip once on a free pooled source modelled on the source; gives that source, or null.</summary>
        public AudioSource? PlaySimple(int clipKey, float volume, AudioSource? source = null) => PlayPooled(clipKey, volume, source, loop: false);

        /// <summary>As <see cref="PlaySimple"/>, looped.</summary>
        public AudioSource? PlayLooped(int clipKey, float volume, AudioSource? source = null) => PlayPooled(clipKey, volume, source, loop: true);

        /// <summary>
        /// The first pooled source that is alive and not playing (dead ones are dropped on the way), else a new one
        /// under the main source's node; set up like <paramref name="templateSource"/> and routed to the main
        /// source's mixer group.
        /// </summary>
        public AudioSource GetLibraryFreeSourceWithTransform(AudioSource? templateSource)
        {
            var main = _mainSource ?? throw new InvalidOperationException($"The audio library '{Name}' is not initialised.");
            AudioSource? free = null;
            for (int i = 0; i < _poolSources.Count;)
            {
                var s = _poolSources[i];
                if (!s.IsAlive())
                {
                    _poolSources.RemoveAt(i);
                    continue;
                }
                // A paused source still holds its sound for the item that paused it.
                if (!s.IsPlaying && !s.IsPaused)
                {
                    free = s;
                    break;
                }
                i++;
            }
            if (free == null)
            {
                var obj = new SceneObject("Source");
                obj.Transform.SetParent(main.Transform, false);
                free = obj.Add(new AudioSource());
                _poolSources.Add(free);
            }
            // A fade still running from the source's last sound must not reach the next one.
            Tween.Kill(free);
            if (templateSource.IsAlive())
            {
                free.Volume = templateSource!.Volume;
                free.Pitch = templateSource.Pitch;
                free.Loop = templateSource.Loop;
                free.Mute = templateSource.Mute;
                free.Transform.Position = templateSource.Transform.Position;
            }
            free.OutputMixerGroup = main.OutputMixerGroup;
            return free;
        }

        /// <summary>Stops every pooled source, then the main source.</summary>
        public void Stop()
        {
            foreach (var s in _poolSources)
                if (s.IsAlive()) s.Stop();
            if (_mainSource.IsAlive()) _mainSource!.Stop();
        }

        private AudioSource? PlayPooled(int clipKey, float volume, AudioSource? source, bool loop)
        {
            var src = source ?? _mainSource;
            if (!src.IsAlive()) return null;
            var clip = this[clipKey];
            if (clip == null) return null;
            var pooled = GetLibraryFreeSourceWithTransform(src);
            pooled.Clip = clip;
            pooled.Volume = volume;
            pooled.Loop = loop;
            pooled.Play();
            return pooled;
        }

        private void RebuildIndex()
        {
            _keyToIndex.Clear();
            List<int>? rekey = null;
            for (int i = 0; i < _clips.Length; i++)
            {
                int key = _clips[i].Key;
                if (key is >= 1 and <= MaxKey && _keyToIndex.TryAdd(key, i)) continue;
                (rekey ??= new List<int>()).Add(i);
            }
            if (rekey == null) return;
            int next = 1;
            foreach (int i in rekey)
            {
                while (next <= LastAssignedKey && _keyToIndex.ContainsKey(next)) next++;
                if (next > LastAssignedKey)
                {
                    Log.Error($"[AudioLibrary] - {Name}: no free key left for clip '{_clips[i].Name}' (entry {i}); it cannot be played");
                    continue;
                }
                _clips[i].SetKey((byte)next);
                _keyToIndex.Add(next, i);
            }
        }
    }
}
