using Engine;
using Engine.Tasks;

namespace Corvel.Audio
{
    /// <summary>
    /// Plays its sounds one after another in random order: every sound once before any repeats, and a new round
    /// never starts with the sound that ended the last one. A new sound fades the old one out.
    /// </summary>
    public class AudioPlaylist : Component
    {
        private List<AudioItem> _audioItems = new();
        private List<AudioItem> _playedItems = new();
        private AudioItem _currentPlayed;
        private CancellationTokenSource? _playlistCancelSource;
        private readonly List<AudioItem> _candidates = new();

        public List<AudioItem> AudioItems { get => _audioItems; set => _audioItems = value ?? new List<AudioItem>(); }

        /// <summary>The sound that plays now (with its source).</summary>
        public AudioItem CurrentPlayed => _currentPlayed;

        /// <summary>The sounds played in the current round.</summary>
        public IReadOnlyList<AudioItem> PlayedItems => _playedItems;

        public bool IsPlaying => _currentPlayed.IsPlaying;

        /// <summary>Starts (or restarts) the loop that plays sound after sound; it runs until <see cref="StopPlaylist"/>.</summary>
        public void PlayPlaylist()
        {
            _playlistCancelSource?.Cancel();
            _playlistCancelSource?.Dispose();
            // The loop also ends with the component.
            _playlistCancelSource = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
            RunPlaylist(_playlistCancelSource.Token).Forget(e => Log.Exception(e, this));
        }

        /// <summary>Ends the loop and stops the current sound at once.</summary>
        public void StopPlaylist()
        {
            _playlistCancelSource?.Cancel();
            _playlistCancelSource?.Dispose();
            _playlistCancelSource = null;
            _currentPlayed.Stop(this);
        }

        /// <summary>Plays a sound of this round that has not played yet.</summary>
        public void PlayRandom(Component? caller, bool isLooped)
        {
            if (_audioItems == null || _audioItems.Count == 0)
            {
                Log.Error(string.Format("[AudioPlaylist] - PlayRandom: playlist no one sound is set, {0}", caller?.ToString() ?? ""), this);
                return;
            }
            CollectUnplayed();
            if (_candidates.Count == 0)
            {
                _playedItems = new List<AudioItem> { _currentPlayed };
                CollectUnplayed();
                if (_candidates.Count == 0) _candidates.AddRange(_audioItems);
            }
            Play(_candidates[Rng.Range(0, _candidates.Count)], caller, isLooped);
        }

        /// <summary>Makes the item the current one (fading out the one that plays) and starts it.</summary>
        public void Play(AudioItem item, Component? caller, bool isLooped)
        {
            if (_currentPlayed.IsPlaying) _currentPlayed.StopWithFadeOut(caller);
            _currentPlayed = item;
            _playedItems.Add(item);
            if (isLooped) _currentPlayed.PlayLooped(caller);
            else _currentPlayed.PlaySimple(caller);
        }

        /// <summary>Stops the current sound; a running loop moves on to the next one.</summary>
        public void Stop(Component? caller = null) => _currentPlayed.Stop(caller ?? this);

        public void Pause(Component? caller = null) => _currentPlayed.Pause(caller ?? this);

        public void UnPause(Component? caller = null) => _currentPlayed.UnPause(caller ?? this);

        public void SetVolume(float volume) => _currentPlayed.SetVolume(volume);

        public float GetVolume() => _currentPlayed.GetVolume();

        protected override void OnDestroy()
        {
            _playlistCancelSource?.Cancel();
            _playlistCancelSource?.Dispose();
            _playlistCancelSource = null;
        }

        private async Task RunPlaylist(CancellationToken ct)
        {
            while (true)
            {
                PlayRandom(null, false);
                // At least one frame per round, so a playlist that cannot play does not spin within a frame.
                do await FrameTask.NextFrame(ct);
                while (_currentPlayed.IsPlaying || !Application.IsFocused);
            }
        }

        private void CollectUnplayed()
        {
            _candidates.Clear();
            foreach (var item in _audioItems)
                if (!_playedItems.Contains(item) && !_candidates.Contains(item)) _candidates.Add(item);
        }
    }
}
