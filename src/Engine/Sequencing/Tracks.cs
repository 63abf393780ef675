using System.Numerics;
using Engine.Animation;
using Engine.Audio;

namespace Engine.Sequencing;

// ----- activation -----

/// <summary>What an <see cref="ActivationTrack"/> leaves its object as when the player stops.</summary>
public enum PostPlaybackState { LeaveAsIs, Active, Inactive, Revert }

/// <summary>
/// Its bound scene object is active while the playhead is on one of its clips, inactive otherwise; when the
/// player stops, the object is left as <see cref="PostPlayback"/> says.
/// </summary>
public sealed class ActivationTrack(string name = "Activation") : SequenceTrack(name)
{
    public override Type? BindingType => typeof(SceneObject);

    public PostPlaybackState PostPlayback { get; set; } = PostPlaybackState.LeaveAsIs;

    /// <summary>Adds a span during which the object is active.</summary>
    public SequenceClip AddSpan(double start, double duration) => AddClip(start, duration, ActivationClip.Instance);

    protected internal override TrackMixer CreateTrackMixer(SequenceGraph graph, SequencePlayer owner, int inputCount) => new Mixer(this);

    private sealed class Mixer(ActivationTrack track) : TrackMixer
    {
        private bool _wasActive;

        protected internal override void OnGraphStart(object? binding) => _wasActive = binding is SceneObject { ActiveSelf: true };

        protected internal override void OnGraphStop(object? binding)
        {
            if (binding is not SceneObject target) return;
            switch (track.PostPlayback)
            {
                case PostPlaybackState.Active: target.SetActive(true); break;
                case PostPlaybackState.Inactive: target.SetActive(false); break;
                case PostPlaybackState.Revert: target.SetActive(_wasActive); break;
            }
        }

        public override void ProcessFrame(in SequenceFrame frame, object? binding)
        {
            if (binding is not SceneObject target) return;
            bool on = false;
            for (int i = 0; i < InputCount && !on; i++) on = GetInputWeight(i) > 0f;
            if (target.ActiveSelf != on) target.SetActive(on);
        }
    }
}

/// <summary>A span of an <see cref="ActivationTrack"/>; it has no data.</summary>
public sealed class ActivationClip : SequenceClipAsset
{
    public static readonly ActivationClip Instance = new();

    protected internal override ClipBehaviour CreatePlayable(SequenceGraph graph, SequencePlayer owner) => new EmptyClipBehaviour();
}

// ----- transform keys -----

/// <summary>A pose of a transform at a time into its clip (local position, rotation and scale).</summary>
public readonly record struct TransformKey(double Time, Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public TransformKey(double time, Vector3 position) : this(time, position, Quaternion.Identity, Vector3.One) { }
}

/// <summary>
/// Moves its bound transform by keyed clips. Clips under the playhead blend by weight; while the weights sum to
/// less than 1 the rest is the pose the transform had when the graph was built. When the playhead leaves the
/// clips, the transform takes the pose at the end of the clip it was last on (even if a frame stepped past it)
/// and keeps it.
/// </summary>
public sealed class TransformTrack(string name = "Transform") : SequenceTrack(name)
{
    public override Type? BindingType => typeof(Transform);

    public SequenceClip AddKeys(double start, double duration, params TransformKey[] keys) =>
        AddClip(start, duration, new TransformClip(keys));

    protected internal override TrackMixer CreateTrackMixer(SequenceGraph graph, SequencePlayer owner, int inputCount) => new Mixer();

    private sealed class Mixer : TrackMixer
    {
        private Vector3 _restPosition, _restScale = Vector3.One;
        private Quaternion _restRotation = Quaternion.Identity;
        private TransformClip.Behaviour? _last;

        protected internal override void OnGraphStart(object? binding)
        {
            if (binding is not Transform t) return;
            _restPosition = t.LocalPosition;
            _restRotation = t.LocalRotation;
            _restScale = t.LocalScale;
        }

        public override void ProcessFrame(in SequenceFrame frame, object? binding)
        {
            if (binding is not Transform t) return;
            float total = 0f;
            Vector3 position = default, scale = default;
            Quaternion rotation = Quaternion.Identity;
            for (int i = 0; i < InputCount; i++)
            {
                float w = GetInputWeight(i);
                if (!(w > 0f)) continue;
                var clip = GetInput<TransformClip.Behaviour>(i);
                _last = clip;
                var key = clip.Keys.Sample(frame.Time - clip.Clip.Start);
                float share = w / (total + w);
                position = Vector3.Lerp(position, key.Position, share);
                scale = Vector3.Lerp(scale, key.Scale, share);
                rotation = total == 0f ? key.Rotation : Quaternion.Slerp(rotation, key.Rotation, share);
                total += w;
            }
            if (total == 0f)
            {
                if (_last is not { } left) return;
                _last = null;
                var end = left.Keys.Sample(left.Clip.Duration);
                (position, rotation, scale) = (end.Position, end.Rotation, end.Scale);
            }
            else if (total < 1f)
            {
                position = Vector3.Lerp(_restPosition, position, total);
                scale = Vector3.Lerp(_restScale, scale, total);
                rotation = Quaternion.Slerp(_restRotation, rotation, total);
            }
            t.LocalPosition = position;
            t.LocalRotation = rotation;
            t.LocalScale = scale;
        }
    }
}

/// <summary>The keys of a transform clip, by time; before the first key and after the last they hold.</summary>
public sealed class TransformClip : SequenceClipAsset
{
    private readonly TransformKey[] _keys;

    public TransformClip(params TransformKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("A transform clip needs at least one key.", nameof(keys));
        _keys = (TransformKey[])keys.Clone();
        System.Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<TransformKey> Keys => _keys;

    /// <summary>The pose at a time into the clip: linear between keys (rotations spherical).</summary>
    public TransformKey Sample(double time)
    {
        if (time <= _keys[0].Time) return _keys[0];
        for (int i = 1; i < _keys.Length; i++)
        {
            var b = _keys[i];
            if (time > b.Time) continue;
            var a = _keys[i - 1];
            float u = b.Time > a.Time ? (float)((time - a.Time) / (b.Time - a.Time)) : 1f;
            return new TransformKey(time, Vector3.Lerp(a.Position, b.Position, u), Quaternion.Slerp(a.Rotation, b.Rotation, u),
                Vector3.Lerp(a.Scale, b.Scale, u));
        }
        return _keys[^1];
    }

    protected internal override ClipBehaviour CreatePlayable(SequenceGraph graph, SequencePlayer owner) => new Behaviour(this);

    internal sealed class Behaviour(TransformClip keys) : ClipBehaviour
    {
        public readonly TransformClip Keys = keys;
    }
}

// ----- animation player states -----

/// <summary>Each of its clips plays a named state on the bound <see cref="AnimationPlayer"/> when the playhead enters it.</summary>
public sealed class AnimationStateTrack(string name = "Animation") : SequenceTrack(name)
{
    public override Type? BindingType => typeof(AnimationPlayer);

    /// <summary>From <paramref name="start"/> on, the player plays <paramref name="state"/> (with its own fade unless one is given).</summary>
    public SequenceClip AddState(double start, double duration, string state, float? fadeDuration = null) =>
        AddClip(start, duration, new AnimationStateClip(state, fadeDuration));
}

public sealed class AnimationStateClip(string state, float? fadeDuration = null) : SequenceClipAsset
{
    public string State { get; } = state ?? throw new ArgumentNullException(nameof(state));
    public float? FadeDuration { get; } = fadeDuration;

    protected internal override ClipBehaviour CreatePlayable(SequenceGraph graph, SequencePlayer owner) => new Behaviour(this);

    private sealed class Behaviour(AnimationStateClip clip) : ClipBehaviour
    {
        public override void OnClipStart(in SequenceFrame frame, object? binding)
        {
            if (binding is AnimationPlayer player) player.Play(clip.State, clip.FadeDuration);
        }
    }
}

// ----- audio -----

/// <summary>Each of its clips plays a sound on the bound <see cref="AudioSource"/> while the playhead is on it.</summary>
public sealed class AudioTrack(string name = "Audio") : SequenceTrack(name)
{
    public override Type? BindingType => typeof(AudioSource);

    public SequenceClip AddSound(double start, double duration, AudioClip sound, float volume = 1f) =>
        AddClip(start, duration, new SoundClip(sound, volume));
}

/// <summary>
/// A sound of an <see cref="AudioTrack"/>: it starts when the playhead enters the clip (from where the playhead
/// is into it) and stops when the playhead leaves it.
/// </summary>
public sealed class SoundClip(AudioClip sound, float volume = 1f) : SequenceClipAsset
{
    public AudioClip Sound { get; } = sound ?? throw new ArgumentNullException(nameof(sound));
    public float Volume { get; } = volume;

    protected internal override ClipBehaviour CreatePlayable(SequenceGraph graph, SequencePlayer owner) => new Behaviour(this);

    private sealed class Behaviour(SoundClip clip) : ClipBehaviour
    {
        public override void OnClipStart(in SequenceFrame frame, object? binding)
        {
            if (binding is not AudioSource source) return;
            source.Clip = clip.Sound;
            source.Volume = clip.Volume;
            source.Play();
            if (frame.LocalTime > 0.02) source.Time = (float)frame.LocalTime;
        }

        public override void OnClipEnd(in SequenceFrame frame, object? binding)
        {
            if (binding is AudioSource source && source.Clip == clip.Sound) source.Stop();
        }
    }
}

// ----- text -----

/// <summary>A target of a <see cref="TextTrack"/> other than a plain text (a typewriter, a translated line).</summary>
public interface ISequenceTextReceiver
{
    void ShowText(string text);
}

/// <summary>
/// Shows each clip's text on the bound target while the playhead is on the clip, and clears it when the playhead
/// leaves. The target is an <see cref="UI.Text"/> or an <see cref="ISequenceTextReceiver"/>.
/// </summary>
public sealed class TextTrack(string name = "Text") : SequenceTrack(name)
{
    public SequenceClip AddText(double start, double duration, string text) => AddClip(start, duration, new TextClip(text));

    internal static void Show(object? binding, string text)
    {
        if (binding is ISequenceTextReceiver receiver) receiver.ShowText(text);
        else if (binding is UI.Text label) label.Value = text;
    }
}

public sealed class TextClip(string text) : SequenceClipAsset
{
    public string Text { get; } = text ?? "";

    protected internal override ClipBehaviour CreatePlayable(SequenceGraph graph, SequencePlayer owner) => new Behaviour(this);

    private sealed class Behaviour(TextClip clip) : ClipBehaviour
    {
        public override void OnClipStart(in SequenceFrame frame, object? binding) => TextTrack.Show(binding, clip.Text);
        public override void OnClipEnd(in SequenceFrame frame, object? binding) => TextTrack.Show(binding, "");
    }
}
