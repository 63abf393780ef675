using Corvel.UI.Bindings;
using Engine;

namespace Corvel.UI
{
    /// <summary>
    /// Shows, one at a time, the tutorial sequences (objects under a window) the player has not finished yet. The
    /// index of the next sequence is kept in the key-value store under "WindowTutorActivator_{key}_counter", so
    /// progress survives restarts; named flags of the same window sit beside it. Trigger actions next to the
    /// sequences mark steps finished and show the next one.
    /// </summary>
    public class WindowTutorSequencer : APropertyBindableBehaviour
    {
        public const string CounterSubKey = "counter";
        private const string Tag = "[WindowTutorSequencer] - ";

        private string _windowKey = "";
        private byte _counterResetValue;
        private SceneObject? _tint;
        private SceneObject[] _sequencesNew = Array.Empty<SceneObject>();

        /// <summary>Names the window's tutorial in the store keys.</summary>
        public string WindowKey { get => _windowKey; set => _windowKey = value ?? ""; }

        /// <summary>The step <see cref="ResetTutor()"/> goes back to.</summary>
        public byte CounterResetValue { get => _counterResetValue; set => _counterResetValue = value; }

        /// <summary>A dimming layer shown behind an active sequence.</summary>
        public SceneObject? Tint { get => _tint; set => _tint = value; }

        /// <summary>The sequences, in tutorial order.</summary>
        public SceneObject[] SequencesNew { get => _sequencesNew; set => _sequencesNew = value ?? Array.Empty<SceneObject>(); }

        public bool HaveTutor => false;

        /// <summary>The store key of a sub-key of this window's tutorial.</summary>
        public string StoreKey(string subKey) => string.Format("WindowTutorActivator_{0}_{1}", _windowKey, subKey);

        protected override void Awake() => HideSequences();

        protected override void OnEnable()
        {
            HideSequences();
            LaunchCurrentSequence();
        }

        protected override void OnDisable() => HideSequences();

        public void HideSequences()
        {
            Log.Info(Tag + "HideSequences all", this);
            foreach (var sequence in _sequencesNew)
                if (sequence.IsAlive() && sequence.ActiveSelf) sequence.SetActive(false);
            if (_tint.IsAlive() && _tint!.ActiveSelf) _tint.SetActive(false);
        }

        /// <summary>Shows the sequence the stored counter points at, while the tutorial is not over.</summary>
        public void LaunchCurrentSequence()
        {
            if (!SceneObject.ActiveInHierarchy) return;
            int counter = Read(CounterSubKey);
            if (_sequencesNew.Length == 0 || counter >= _sequencesNew.Length) return;
            Log.Info(string.Format(Tag + "{0} - LaunchSequence: {1}", _windowKey, counter), this);
            ShowSequence(counter);
        }

        public void ShowSequence(int index)
        {
            Log.Info(string.Format(Tag + "ShowSequence: {0}", index), this);
            if (_tint.IsAlive() && !_tint!.ActiveSelf) _tint.SetActive(true);
            _sequencesNew[index].SetActive(true);
        }

        /// <summary>Marks <paramref name="sequence"/> finished: the counter moves past it. Nothing is hidden or shown.</summary>
        public void FinishStep(SceneObject? sequence)
        {
            int position = sequence == null ? -1 : Array.IndexOf(_sequencesNew, sequence);
            if (position < 0) return;
            Log.Info(string.Format(Tag + "FinishStep: {0}", position), this);
            Write(CounterSubKey, position + 1);
        }

        public void ResetTutor() => ResetTutor(_counterResetValue);

        public void ResetTutor(byte sequence)
        {
            Write(CounterSubKey, sequence);
            LaunchCurrentSequence();
        }

        public bool IsSubKeyShown(string subKey) => Read(subKey) != 0;

        public void SetSubKeyShown(string subKey) => Write(subKey, 1);

        private byte Read(string subKey) => unchecked((byte)Prefs.GetInt(StoreKey(subKey), 0));

        private void Write(string subKey, int value)
        {
            byte stored = unchecked((byte)value);
            Log.Info(string.Format(Tag + "{0} - SaveStepAdvance: {1}", _windowKey, stored), this);
            Prefs.SetInt(StoreKey(subKey), stored);
        }
    }
}
