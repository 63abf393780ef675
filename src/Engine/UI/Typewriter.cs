using Engine.Sequencing;

namespace Engine.UI;

/// <summary>
/// Reveals the <see cref="Text"/> on its object letter by letter. A letter is a drawn glyph: spaces, line breaks
/// and rich-text tags take no time. The text's layout stays whole, only its first glyphs are drawn, so nothing
/// moves as letters appear. Each frame the count grows by <see cref="LettersPerSecond"/> (scaled time unless
/// <see cref="UnscaledTime"/>); when every letter shows, <see cref="Done"/> is raised once per text. The
/// per-frame step allocates nothing.
/// </summary>
public sealed class Typewriter : Component, ISequenceTextReceiver
{
    private Text? _text;
    private float _lettersPerSecond = 30f;
    private double _elapsed;
    private bool _done = true;

    public float LettersPerSecond
    {
        get => _lettersPerSecond;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Letters per second must be above 0.");
            _lettersPerSecond = value;
        }
    }

    public bool UnscaledTime { get; set; }

    /// <summary>Raised when the last letter shows (by time or by <see cref="SkipToEnd"/>).</summary>
    public event Action<Typewriter>? Done;

    /// <summary>The text revealed: the <see cref="UI.Text"/> on the same object.</summary>
    public Text? Target => _text ??= GetComponent<Text>();

    /// <summary>Every letter of the current text shows.</summary>
    public bool IsDone => _done;

    /// <summary>Letters (glyphs) of the current text.</summary>
    public int LetterCount => Target is { } t ? t.Layout.Glyphs.Length : 0;

    /// <summary>Letters shown now.</summary>
    public int VisibleLetters => Target is { } t ? Math.Min(t.MaxVisibleGlyphs, LetterCount) : 0;

    /// <summary>Shows a new text from its first letter.</summary>
    public void Show(string text)
    {
        var t = Target;
        if (t == null)
        {
            Log.Warning($"Typewriter '{Name}' has no text to reveal.", this);
            return;
        }
        t.Value = text ?? "";
        Restart();
    }

    void ISequenceTextReceiver.ShowText(string text) => Show(text);

    /// <summary>Hides the current text again and reveals it from its first letter.</summary>
    public void Restart()
    {
        if (Target is not { } t) return;
        _elapsed = 0;
        _done = false;
        t.MaxVisibleGlyphs = 0;
    }

    /// <summary>Shows every letter at once.</summary>
    public void SkipToEnd()
    {
        if (Target is not { } t) return;
        t.MaxVisibleGlyphs = int.MaxValue;
        Finish();
    }

    protected override void Update()
    {
        if (_done || Target is not { } t) return;
        _elapsed += UnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        int total = t.Layout.Glyphs.Length;
        int shown = (int)Math.Min(_elapsed * _lettersPerSecond + 1e-6, total);
        t.MaxVisibleGlyphs = shown;
        if (shown >= total)
        {
            t.MaxVisibleGlyphs = int.MaxValue;
            Finish();
        }
    }

    private void Finish()
    {
        if (_done) return;
        _done = true;
        Done?.Invoke(this);
    }
}
