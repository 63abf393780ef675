using System.Globalization;
using Engine;
using Engine.Sequencing;

namespace Larkmoor.MetaStage.View
{
    /// <summary>
    /// A track that lets a sequence jump in time: Marker clips name points, jump clips send the playhead back to a
    /// marker, a time or their own start when their condition holds. Bound to a <see cref="CutsceneManager"/>,
    /// whose dialog flags decide the JumpOnCondition jumps (the dialog loop).
    /// </summary>
    public sealed class TimeMachineTrack : SequenceTrack
    {
        public TimeMachineTrack(string name = "Time machine") : base(name) { }

        public override Type? BindingType => typeof(CutsceneManager);

        /// <summary>Adds a clip of the track.</summary>
        public SequenceClip Add(double start, double duration, TimeMachineClip clip) => AddClip(start, duration, clip);

        /// <summary>The first clip, in the track's order, that the time is before the start or the end of; or null.</summary>
        public SequenceClip? GetNearestClip(double time)
        {
            foreach (var clip in Clips)
                if (time < clip.Start || time < clip.End) return clip;
            return null;
        }

        protected override TrackMixer CreateTrackMixer(SequenceGraph graph, SequencePlayer owner, int inputCount)
        {
            var mixer = new TimeMachineMixerBehaviour(graph.Player, owner.GetBinding(this) as CutsceneManager);
            foreach (var clip in Clips)
            {
                if (clip.Asset is not TimeMachineClip asset) continue;
                asset.clipStart = clip.Start;
                asset.clipEnd = clip.End;
                clip.DisplayName = asset.action switch
                {
                    TimeMachineBehaviour.TimeMachineAction.Marker => "● " + asset.markerLabel,
                    TimeMachineBehaviour.TimeMachineAction.JumpToTime => "↩︎  " + asset.timeToJumpTo.ToString(CultureInfo.InvariantCulture),
                    TimeMachineBehaviour.TimeMachineAction.JumpToMarker => "↩︎  " + asset.markerToJumpTo,
                    _ => "↩ Jump To Start",
                };
                if (asset.action == TimeMachineBehaviour.TimeMachineAction.Marker)
                    mixer.markerClips.TryAdd(asset.markerLabel, clip.Start); // the first marker of a label wins
            }
            return mixer;
        }
    }

    /// <summary>The data of a <see cref="TimeMachineTrack"/> clip.</summary>
    public sealed class TimeMachineClip : SequenceClipAsset
    {
        public TimeMachineBehaviour template = new();
        public TimeMachineBehaviour.TimeMachineAction action;
        public TimeMachineBehaviour.Condition condition;
        public string markerToJumpTo = "";
        public string markerLabel = "";
        public float timeToJumpTo;
        /// <summary>Written by the track when its mixer is made.</summary>
        public double clipStart, clipEnd;

        protected override ClipBehaviour CreatePlayable(SequenceGraph graph, SequencePlayer owner) => new TimeMachineBehaviour
        {
            action = action,
            condition = condition,
            markerToJumpTo = markerToJumpTo,
            markerLabel = markerLabel,
            timeToJumpTo = timeToJumpTo,
            ClipStart = clipStart,
            ClipEnd = clipEnd,
        };
    }

    /// <summary>A time-machine clip while a graph plays.</summary>
    public sealed class TimeMachineBehaviour : ClipBehaviour
    {
        public enum TimeMachineAction
        {
            Marker = 0,
            JumpToTime = 1,
            JumpToMarker = 2,
            JumpToStart = 3,
        }

        public enum Condition
        {
            JumpOnCondition = 0,
            Always = 1,
            Never = 2,
        }

        public TimeMachineAction action;
        public Condition condition;
        public string markerToJumpTo = "";
        public string markerLabel = "";
        public float timeToJumpTo;
        public double ClipStart;
        public double ClipEnd;
        public bool ClipEntered;

        public bool IsJump => action != TimeMachineAction.Marker;

        /// <summary>
        /// Whether the jump happens: Always yes, Never no; JumpOnCondition jumps back while the manager needs a
        /// rollback, else the loop is released (the flags reset for the next loop) and it does not jump.
        /// </summary>
        public bool ConditionMet(CutsceneManager? manager)
        {
            switch (condition)
            {
                case Condition.Always: return true;
                case Condition.Never: return false;
            }
            if (manager == null) return false;
            if (manager.NeedsRollback) return true;
            manager.InDialogLoop = false;
            manager.NeedsRollback = true;
            return false;
        }

        public bool ReadyToSkip(CutsceneManager manager) => !manager.NeedsRollback;
    }

    /// <summary>The mixer of a <see cref="TimeMachineTrack"/>: it runs the markers and the jumps as the playhead crosses them.</summary>
    public sealed class TimeMachineMixerBehaviour : TrackMixer
    {
        /// <summary>Marker label to the marker clip's start.</summary>
        public readonly Dictionary<string, double> markerClips = new(StringComparer.Ordinal);
        public readonly SequencePlayer? director;
        private TimeMachineBehaviour? _lastInput;

        public TimeMachineMixerBehaviour(SequencePlayer? director, CutsceneManager? manager)
        {
            this.director = director;
            CutsceneManager = manager;
        }

        public CutsceneManager? CutsceneManager { get; }

        public override void ProcessFrame(in SequenceFrame frame, object? binding)
        {
            var manager = CutsceneManager;
            bool any = false;
            for (int i = 0; i < InputCount; i++)
            {
                if (!(GetInputWeight(i) > 0f)) continue;
                any = true;
                var b = GetInput<TimeMachineBehaviour>(i);
                if (_lastInput != null && _lastInput != b) ExitJumpProcess(_lastInput);
                _lastInput = b;
                if (manager == null) continue;
                if (b.action == TimeMachineBehaviour.TimeMachineAction.Marker)
                {
                    if (!manager.InDialogLoop)
                    {
                        manager.InDialogLoop = true;
                        manager.NeedsRollback = true;
                    }
                }
                else
                {
                    if (!b.ClipEntered)
                    {
                        b.ClipEntered = true;
                        manager.NeedsRollback = true;
                    }
                    // Released: skip past the jump clip.
                    if (!manager.NeedsRollback && director != null) director.Time = b.ClipEnd + 0.01;
                }
            }
            if (!any && _lastInput != null)
            {
                ExitJumpProcess(_lastInput);
                _lastInput = null;
            }
        }

        private void ExitJumpProcess(TimeMachineBehaviour e)
        {
            if (!e.IsJump || !e.ConditionMet(CutsceneManager) || director == null) return;
            switch (e.action)
            {
                case TimeMachineBehaviour.TimeMachineAction.JumpToMarker:
                    if (markerClips.TryGetValue(e.markerToJumpTo, out double at)) director.Time = at;
                    else Log.Error($"[TimeMachineMixerBehaviour] - no marker '{e.markerToJumpTo}' on track '{Track.Name}'; no jump.", director);
                    break;
                case TimeMachineBehaviour.TimeMachineAction.JumpToTime:
                    director.Time = e.timeToJumpTo;
                    break;
                case TimeMachineBehaviour.TimeMachineAction.JumpToStart:
                    director.Time = e.ClipStart;
                    break;
            }
        }
    }
}
