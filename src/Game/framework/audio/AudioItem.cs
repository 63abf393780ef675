using Engine;
using Engine.Audio;
using Engine.Tasks;
using Engine.Tweens;

namespace Corvel.Audio
{
    /// <summary>
    /// A sound to play: a library, a clip key (1 to 255, 0 for none) and a volume. It keeps the pooled source of
    /// its last simple or looped play, so it can report, pause, resume, fade or stop that sound; hold it in a
    /// field (not a copy) for that. Two items are equal when they name the same library and key.
    /// </summary>
    [Serializable]
    public struct AudioItem : IEquatable<AudioItem>
    {
        public const string AudioLibraryNotSetMessage = "[AudioItem] - Library dont set.";
        public const string AudioLibraryNotReadyMessage = "[AudioItem] - Library doesnt inited, Audio Manager is not inited";
        internal const float FadeSeconds = 0.3f;

        private AudioLibrary? _library;
        private int _clip;
        private float _volume;
        [NonSerialized] private AudioSource? _source;

        public AudioItem(AudioLibrary? library, int clip, float volume = 1f)
        {
            _library = library;
            _clip = clip;
            _volume = volume;
            _source = null;
        }

        public readonly AudioLibrary? Library => _library;
        public readonly int Clip => _clip;
        public readonly float Volume => _volume;

        /// <summary>The pooled source of the last simple or looped play.</summary>
        public readonly AudioSource? Source => _source;

        public readonly bool HasValue => _library != null && _clip != 0;

        public readonly bool IsPlaying => _source.IsAlive() && _source!.IsPlaying;

        /// <summary>What loading the item's data does: an item with neither library nor key starts at full volume.</summary>
        public void OnAfterDeserialize()
        {
            if (_library == null && _clip == 0) _volume = 1f;
        }

        /// <summary>Plays the clip once on the library's main source, over whatever it plays; keeps nothing.</summary>
        public readonly void PlayOneShot(Component? caller)
        {
            if (_library == null)
            {
                Log.Error(AudioLibraryNotSetMessage, caller);
                return;
            }
            if (!_library.IsInited)
            {
                Log.Error(AudioLibraryNotReadyMessage, caller);
                return;
            }
            try { _library.PlayOneShot(_clip, _volume); }
            catch (Exception e) { Log.Exception(e, caller); }
        }

        /// <summary>Plays the clip once on a pooled source and keeps it; nothing while the item still plays.</summary>
        public void PlaySimple(Component? caller)
        {
            if (IsPlaying || !Ready(caller)) return;
            try { _source = _library!.PlaySimple(_clip, _volume); }
            catch (Exception e) { Log.Exception(e, caller); }
        }

        /// <summary>Plays the clip looped on a pooled source, keeps it and fades it in; nothing while the item still plays.</summary>
        public void PlayLooped(Component? caller)
        {
            if (IsPlaying || !Ready(caller)) return;
            try
            {
                _source = _library!.PlayLooped(_clip, _volume);
                if (_source != null) FadeIn(_source);
            }
            catch (Exception e) { Log.Exception(e, caller); }
        }

        public readonly void Pause(Component? caller)
        {
            if (IsPlaying) _source!.Pause();
        }

        public readonly void UnPause(Component? caller)
        {
            if (_source.IsAlive() && !_source!.IsPlaying) _source.UnPause();
        }

        /// <summary>Stops the kept source, clears its clip and forgets it.</summary>
        public void Stop(Component? caller)
        {
            if (_source == null) return;
            if (_source.IsAlive())
            {
                Tween.Kill(_source);
                _source.Stop();
                _source.Clip = null;
            }
            _source = null;
        }

        /// <summary>
        /// Fades the kept source out over 0.3 s of unscaled time, then stops it; returns at once. The fade works on
        /// a copy, so the item may take another sound right away.
        /// </summary>
        public readonly void StopWithFadeOut(Component? caller)
        {
            var snapshot = this;
            FadeOutAndStop(snapshot).Forget(e => Log.Exception(e, caller));
        }

        public readonly void SetVolume(float volume)
        {
            if (_source.IsAlive()) _source!.Volume = volume;
        }

        public readonly float GetVolume() => _source.IsAlive() ? _source!.Volume : 0f;

        public readonly bool Equals(AudioItem other) => ReferenceEquals(_library, other._library) && _clip == other._clip;

        public override readonly bool Equals(object? obj) => obj is AudioItem other && Equals(other);

        public override readonly int GetHashCode() => _library == null ? _clip : (_library.GetHashCode() * 397) ^ _clip;

        public static bool operator ==(AudioItem a, AudioItem b) => a.Equals(b);
        public static bool operator !=(AudioItem a, AudioItem b) => !a.Equals(b);

        public override readonly string ToString() => $"{_library?.Name ?? "none"}:{_clip}";

        private readonly bool Ready(Component? caller)
        {
            if (_library != null && _library.IsInited) return true;
            Log.Error(AudioLibraryNotReadyMessage, caller);
            return false;
        }

        private static void FadeIn(AudioSource source)
        {
            float target = source.Volume;
            source.Volume = 0f;
            Tween.To(() => source.Volume, v => source.Volume = v, target, FadeSeconds)
                .SetEase(Ease.InExpo).SetUpdate(true).SetTarget(source);
        }

        private static async Task FadeOutAndStop(AudioItem snapshot)
        {
            var source = snapshot._source;
            if (source == null) return;
            if (source.IsAlive() && source.IsPlaying)
            {
                Tween.Kill(source); // a fade-in still running would pull the other way
                var fade = Tween.To(() => source.Volume, v => source.Volume = v, 0f, FadeSeconds)
                    .SetEase(Ease.OutQuad).SetUpdate(true).SetTarget(source);
                // Killed means someone else stopped the source or the pool gave it to another sound: leave it be.
                if (!await fade.AwaitCompletion()) return;
            }
            if (!source.IsAlive()) return;
            source.Stop();
            source.Clip = null;
        }
    }
}
