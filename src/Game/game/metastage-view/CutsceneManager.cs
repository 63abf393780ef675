using Corvel.Audio;
using Engine;
using Engine.Sequencing;
using Engine.Tasks;
using Engine.UI;

namespace Larkmoor.MetaStage.View
{
    /// <summary>
    /// Plays a list of sequences one after the other, then runs the <see cref="AfterCutsceneAction"/> on its
    /// object. A skipped (cut) item goes on with the next Mandatory item. The dialog flags, shared with the
    /// <see cref="TimeMachineTrack"/>'s mixer, keep an item alive while its dialog loop has not been released.
    /// Leaving the cutscene (a key or touch with <see cref="AllowExit"/>, or <see cref="ExitCutscene"/>) ends it:
    /// the current player stops, the loop flags clear, no further item plays, and the end action runs once.
    /// </summary>
    public class CutsceneManager : Component
    {
        public enum EItemType
        {
            Mandatory = 0,
            Skipable = 1,
        }

        public class CutsceneItem
        {
            /// <summary>The sequence player of the item.</summary>
            public SequencePlayer? Reel { get; set; }
            public EItemType Type { get; set; }
            public bool IsPlaying { get; set; }
        }

        private bool _playOnAwake;
        private CutsceneItem[] _items = [];
        private AudioItem _cutsceneMusic;
        private bool _allowExit;
        private bool _isCancelled;
        private CutsceneItem? _current;
        private bool _inDiaogLoop;
        private bool _needRoollback;
        private bool _globalPaused;
        private bool _isFinished;
        private bool _left;
        private bool _endActionRun;

        public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }
        public CutsceneItem[] Items { get => _items; set => _items = value ?? []; }
        public AudioItem CutsceneMusic { get => _cutsceneMusic; set => _cutsceneMusic = value; }

        /// <summary>A key press or a touch leaves the cutscene (see the class remarks).</summary>
        public bool AllowExit { get => _allowExit; set => _allowExit = value; }

        /// <summary>The item being played, or null before the first.</summary>
        public CutsceneItem? Current => _current;

        /// <summary>All items have been played (or the cutscene was left).</summary>
        public bool IsFinished => _isFinished;

        /// <summary>The playhead is inside a dialog loop.</summary>
        public bool InDialogLoop { get => _inDiaogLoop; internal set => _inDiaogLoop = value; }

        /// <summary>The dialog loop must jump back: the player has not released it yet.</summary>
        public bool NeedsRollback { get => _needRoollback; internal set => _needRoollback = value; }

        protected override void Awake()
        {
            Application.PauseChanged += OnApplicationPause;
            _globalPaused = Application.IsPaused;
            if (_cutsceneMusic.HasValue) _cutsceneMusic.PlayLooped(this);
            if (_playOnAwake) Play();
        }

        protected override void Update()
        {
            if (!_allowExit || _left) return;
            var input = EngineRuntime.Current.Input;
            if (input.AnyKeyDown || input.TouchCount > 0) ExitCutscene();
        }

        protected override void OnDestroy()
        {
            Application.PauseChanged -= OnApplicationPause;
            _cutsceneMusic.Stop(this);
        }

        private void OnApplicationPause(bool paused) => _globalPaused = paused;

        /// <summary>Starts playing the list without waiting; a failure goes to the log.</summary>
        public void Play() => PlayInternal().Forget(e => Log.Exception(e, this));

        /// <summary>
        /// Sets <see cref="AllowExit"/>, activates the cutscene object (whose first activation creates the manager and,
        /// with <see cref="PlayOnAwake"/>, starts it) and waits until the list has finished.
        /// </summary>
        public Task RunCutscene(bool allowSkip)
        {
            _allowExit = allowSkip;
            SceneObject.SetActive(true);
            return FrameTask.WaitUntil(() => _isFinished || !this.IsAlive()).AsTask();
        }

        /// <summary>
        /// The tap on a dialog: a line still typing is completed and the playhead goes back to the jump-track clip
        /// under or after it (the loop section); a complete line releases the dialog loop.
        /// </summary>
        public void SkipDialog()
        {
            var writer = FindTypewriter();
            if (writer == null || writer.IsDone)
            {
                _needRoollback = false;
                return;
            }
            writer.SkipToEnd();
            if (_current?.Reel is not { } reel || !reel.IsAlive() || !reel.IsPlaying || reel.Asset == null) return;
            foreach (var track in reel.Asset.Tracks)
            {
                if (track is not TimeMachineTrack jumps) continue;
                if (jumps.Clips.Count > 0 && jumps.GetNearestClip(reel.Time) is { } nearest) reel.Time = nearest.Start;
                return;
            }
        }

        /// <summary>Leaves the cutscene: ends the list (also inside a dialog loop) and runs the end action once.</summary>
        public void ExitCutscene()
        {
            if (!_left)
            {
                _left = true;
                _isCancelled = true;
                _inDiaogLoop = false;
                _needRoollback = false;
                foreach (var item in _items)
                    if (item.Reel.IsAlive()) item.Reel!.Stop();
            }
            RunEndAction();
        }

        public bool IsCancelled() => _isCancelled;

        public void MarkAsInDialogLoop()
        {
            if (_inDiaogLoop) return;
            _inDiaogLoop = true;
            _needRoollback = true;
        }

        public bool NeedRollBack()
        {
            if (_needRoollback) return true;
            _inDiaogLoop = false;
            _needRoollback = true;
            return false;
        }

        public void Pass()
        {
            _inDiaogLoop = false;
            _needRoollback = true;
        }

        public void MarkUnReadyToSkip() => _needRoollback = true;

        public bool ReadyToSkip() => !_needRoollback;

        private async Task PlayInternal()
        {
            _left = false;
            _endActionRun = false;
            try
            {
                int i = 0;
                while (i < _items.Length)
                {
                    _current = _items[i];
                    bool cut = await PlayItem(_items[i]);
                    if (!this.IsAlive()) return;
                    if (_left) break;
                    if (cut)
                    {
                        int next = NextMandatory(i);
                        if (next >= 0)
                        {
                            await FrameTask.NextFrame();
                            if (!this.IsAlive()) return;
                            i = next;
                            continue;
                        }
                    }
                    i++;
                }
            }
            catch (OperationCanceledException)
            {
                return; // the frame loop shut down under the list: nothing is left to finish
            }
            catch (Exception e)
            {
                Log.Exception(e, this);
            }
            _isFinished = true;
            RunEndAction();
        }

        private int NextMandatory(int after)
        {
            for (int j = after + 1; j < _items.Length; j++)
                if (_items[j].Type == EItemType.Mandatory) return j;
            return -1;
        }

        /// <summary>Plays one item; true when it was cut short (cancelled, or its player destroyed).</summary>
        private async Task<bool> PlayItem(CutsceneItem item)
        {
            var reel = item.Reel;
            if (!reel.IsAlive()) return false;
            _isCancelled = false;
            reel!.Play();
            item.IsPlaying = true;
            while (reel.IsPlaying || _inDiaogLoop || _globalPaused)
            {
                if (_isCancelled)
                {
                    if (reel.IsAlive()) reel.Stop();
                    item.IsPlaying = false;
                    return true;
                }
                await FrameTask.NextFrame();
                if (!reel.IsAlive())
                {
                    item.IsPlaying = false;
                    return true;
                }
            }
            item.IsPlaying = false;
            // Left while the player was stopping by itself: still a cut.
            return _isCancelled;
        }

        private void RunEndAction()
        {
            if (_endActionRun) return;
            _endActionRun = true;
            var action = GetComponent<AfterCutsceneAction>();
            if (action == null) return;
            try { action.Act(); }
            catch (Exception e) { Log.Exception(e, this); }
        }

        private Typewriter? FindTypewriter()
        {
            foreach (var writer in SceneObject.Scene.FindObjectsOfType<Typewriter>())
                if (writer.IsActiveAndEnabled) return writer;
            return null;
        }
    }
}
