using Corvel.Audio;
using Engine;
using Engine.UI;

namespace Corvel.Audio
{
    /// <summary>Sounds addressed by name. Each entry keeps the sound it started, so <see cref="Stop"/> can stop it.</summary>
    public class NamedAudioItemSet : Component
    {
        [Serializable]
        public struct ClipByName
        {
            public ClipByName(string name, AudioItem clip)
            {
                Name = name;
                Clip = clip;
            }

            public string Name;
            public AudioItem Clip;
        }

        private ClipByName[] _clips = [];

        public ClipByName[] Clips { get => _clips; set => _clips = value ?? []; }

        public void PlayOneShot(string songName)
        {
            int i = IndexOf(songName);
            if (i >= 0) _clips[i].Clip.PlayOneShot(this);
        }

        /// <summary>Plays the named sound once; nothing while it still plays.</summary>
        public void Play(string songName)
        {
            int i = IndexOf(songName);
            if (i >= 0) _clips[i].Clip.PlaySimple(this);
        }

        public void PlayLooped(string songName)
        {
            int i = IndexOf(songName);
            if (i >= 0) _clips[i].Clip.PlayLooped(this);
        }

        public void Stop(string songName)
        {
            int i = IndexOf(songName);
            if (i >= 0) _clips[i].Clip.Stop(this);
        }

        private int IndexOf(string songName)
        {
            for (int i = 0; i < _clips.Length; i++)
                if (string.Equals(_clips[i].Name, songName, StringComparison.Ordinal)) return i;
            return -1;
        }
    }
}

/// <summary>Plays a one-shot on every click of the button on its object.</summary>
public class EventAudioButtonClick : Component
{
    private AudioItem _item;
    private Button? _button;
    private Action? _onClick;

    public AudioItem Item { get => _item; set => _item = value; }

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        if (_button == null) return;
        _onClick = () => _item.PlayOneShot(this);
        _button.OnClick.AddListener(_onClick);
    }

    protected override void OnDestroy()
    {
        if (_button.IsAlive() && _onClick != null) _button!.OnClick.RemoveListener(_onClick);
    }
}

/// <summary>Plays a sound when the slider on its object changes value; no restart while the last one plays.</summary>
public class EventAudioSlider : Component
{
    private AudioItem _item;
    private Slider? _slider;
    private Action<float>? _onChanged;

    public AudioItem Item { get => _item; set => _item = value; }

    protected override void Awake()
    {
        _slider = GetComponent<Slider>();
        if (_slider == null) return;
        _onChanged = _ => _item.PlaySimple(this);
        _slider.OnValueChanged.AddListener(_onChanged);
    }

    protected override void OnDestroy()
    {
        if (_slider.IsAlive() && _onChanged != null) _slider!.OnValueChanged.RemoveListener(_onChanged);
    }
}

/// <summary>Plays one sound when the toggle on its object turns on and another when it turns off.</summary>
public class EventAudioToggle : Component
{
    private AudioItem _itemOn;
    private AudioItem _itemOff;
    private Toggle? _toggle;
    private Action<bool>? _onChanged;

    public AudioItem ItemOn { get => _itemOn; set => _itemOn = value; }
    public AudioItem ItemOff { get => _itemOff; set => _itemOff = value; }

    protected override void Awake()
    {
        _toggle = GetComponent<Toggle>();
        if (_toggle == null) return;
        _onChanged = on =>
        {
            if (on) _itemOn.PlayOneShot(this);
            else _itemOff.PlayOneShot(this);
        };
        _toggle.OnValueChanged.AddListener(_onChanged);
    }

    protected override void OnDestroy()
    {
        if (_toggle.IsAlive() && _onChanged != null) _toggle!.OnValueChanged.RemoveListener(_onChanged);
    }
}

namespace Tovash.Kestrix.Client.System.Audio
{
    /// <summary>Plays a one-shot when its object is created, enabled, disabled or destroyed, as its flags say.</summary>
    public class EventAudioItem : Component
    {
        [global::System.Flags]
        public enum Event
        {
            None = 0,
            Created = 1,
            Enabled = 2,
            Disabled = 4,
            Destroyed = 8,
        }

        private Event _event = Event.Enabled;
        private AudioItem _item;

        public Event Events { get => _event; set => _event = value; }
        public AudioItem Item { get => _item; set => _item = value; }

        protected override void Awake() => PlayOn(Event.Created);
        protected override void OnEnable() => PlayOn(Event.Enabled);
        protected override void OnDisable() => PlayOn(Event.Disabled);
        protected override void OnDestroy() => PlayOn(Event.Destroyed);

        private void PlayOn(Event e)
        {
            if ((_event & e) != 0) _item.PlayOneShot(this);
        }
    }
}
