using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>What an <see cref="InputField"/> accepts.</summary>
public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Digits, an optional leading minus and one decimal point (a comma is taken as the point).</summary>
    DecimalNumber,
    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric,
    /// <summary>Letters, single spaces, apostrophes and hyphens inside words; each word starts upper-case.</summary>
    Name,
    /// <summary>Any printable character, shown as <see cref="InputField.AsteriskChar"/>.</summary>
    Password,
}

/// <summary>
/// A one-line text box. A click focuses it (it becomes the event system's selection) and puts the caret at the
/// pointer; while focused, the frame's typed characters go in at the caret, Backspace/Delete remove, Left/Right/
/// Home/End move the caret (held keys repeat), Enter ends editing and submits, Escape ends editing. Losing the
/// selection ends editing too. <see cref="Value"/> always obeys <see cref="ContentType"/> and
/// <see cref="CharacterLimit"/>, whether typed or set. The caret is a thin quad drawn by a child of the text
/// component, blinking in unscaled time.
/// </summary>
public class InputField : Selectable
{
    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.05f;
    private static readonly Key[] RepeatKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right];

    private string _value = "";
    private char[] _chars = new char[16];
    private int _length;
    private char[] _mask = System.Array.Empty<char>();
    private int _caret;
    private bool _focused;
    private Text? _textComponent;
    private Graphic? _placeholder;
    private InputCaret? _caretGraphic;
    private int _characterLimit;
    private InputContentType _contentType;
    private float _blinkStart;
    private Key _repeatKey;
    private float _repeatNext;

    /// <summary>Raised with the new value whenever it changes (each edited frame, or the setter).</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the value when editing ends (Enter, Escape, losing focus, <see cref="DeactivateInputField"/>).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised with the value on Enter, right after <see cref="OnEndEdit"/>.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    /// <summary>The text component that shows the value (its rich text is turned off: typed '&lt;' is text).</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            if (_textComponent == value) return;
            if (_caretGraphic != null) Destroy(_caretGraphic.SceneObject);
            _caretGraphic = null;
            _textComponent = value;
            if (value != null) value.RichText = false;
            RefreshDisplay();
        }
    }

    /// <summary>Shown (enabled) while the value is empty.</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            RefreshDisplay();
        }
    }

    /// <summary>The text; setting a different one raises <see cref="OnValueChanged"/>. Invalid characters are dropped.</summary>
    public string Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    /// <summary>Most characters the value may hold; 0 for no limit. Lowering it cuts the value.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            value = Math.Max(0, value);
            if (_characterLimit == value) return;
            _characterLimit = value;
            SetValue(_value, notify: true);
        }
    }

    /// <summary>What the field accepts; changing it filters the current value.</summary>
    public InputContentType ContentType
    {
        get => _contentType;
        set
        {
            if (_contentType == value) return;
            _contentType = value;
            SetValue(_value, notify: true);
            RefreshDisplay();
        }
    }

    /// <summary>A read-only field can be focused and its caret moved, but not edited.</summary>
    public bool ReadOnly { get; set; }

    /// <summary>Shown in place of each character of a <see cref="InputContentType.Password"/> field.</summary>
    public char AsteriskChar { get; set; } = '*';

    /// <summary>Whether the field is being edited.</summary>
    public bool IsFocused => _focused;

    /// <summary>The caret's index in the value, 0..length.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = SnapToCharStart(Math.Clamp(value, 0, _length));
            RestartBlink();
        }
    }

    /// <summary>Caret blinks per second (unscaled); 0 keeps it steady.</summary>
    public float CaretBlinkRate { get; set; } = 1f;

    /// <summary>Caret width in canvas units.</summary>
    public float CaretWidth { get; set; } = 2f;

    public Color CaretColor { get; set; } = new(0.169f, 0.176f, 0.259f);

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetValue(value, notify: false);

    /// <summary>Starts editing: selects the field in the event system and puts the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var events = EventSystem.Of(EngineRuntime.Current);
        if (events.CurrentSelected != SceneObject) events.SetSelectedGameObject(SceneObject);
        BeginEdit();
    }

    /// <summary>Ends editing (raising <see cref="OnEndEdit"/>); the field stays selected.</summary>
    public void DeactivateInputField() => EndEdit();

    // ----- value -----

    private void SetValue(string? value, bool notify)
    {
        value ??= "";
        _length = 0;
        int end = 0;
        InsertText(value, ref end);
        var span = _chars.AsSpan(0, _length);
        _caret = SnapToCharStart(Math.Min(_caret, _length));
        if (span.SequenceEqual(_value))
        {
            RefreshDisplay();
            return;
        }
        _value = span.SequenceEqual(value) ? value : new string(span);
        RefreshDisplay();
        if (notify) OnValueChanged.Invoke(_value);
    }

    /// <summary>
    /// Inserts the characters the limit and the content type allow at <paramref name="at"/>, moving it past them.
    /// A surrogate pair goes in whole or not at all; a lone half never does.
    /// </summary>
    private bool InsertText(ReadOnlySpan<char> text, ref int at)
    {
        bool any = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsSurrogate(c))
            {
                if (!char.IsHighSurrogate(c) || i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) continue;
                i++;
                if (!HasRoom(2) || Validate(c, at) == '\0') continue;
                Put(c, at++);
                Put(text[i], at++);
                any = true;
                continue;
            }
            if (!HasRoom(1)) continue;
            c = Validate(c, at);
            if (c == '\0') continue;
            Put(c, at++);
            any = true;
        }
        return any;
    }

    private bool HasRoom(int count) => _characterLimit <= 0 || _length + count <= _characterLimit;

    private void Put(char c, int at)
    {
        if (_length == _chars.Length) System.Array.Resize(ref _chars, _chars.Length * 2);
        System.Array.Copy(_chars, at, _chars, at + 1, _length - at);
        _chars[at] = c;
        _length++;
    }

    /// <summary>Answers the character to insert (the added one, another, or '\0' to refuse it).</summary>
    public delegate char ValidateInputHandler(string text, int charIndex, char addedChar);

    /// <summary>A per-character filter; when set it decides in place of the content type's rules.</summary>
    public ValidateInputHandler? OnValidateInput { get; set; }

    /// <summary>The character to insert at <paramref name="at"/>, or '\0' to refuse it.</summary>
    private char Validate(char c, int at)
    {
        if (char.IsControl(c)) return '\0';
        if (OnValidateInput is { } validator)
        {
            try { return validator(new string(_chars, 0, _length), at, c); }
            catch (Exception e)
            {
                Log.Exception(e, this);
                return '\0';
            }
        }
        var text = _chars.AsSpan(0, _length);
        bool leadingMinus = text.Length > 0 && text[0] == '-';
        switch (_contentType)
        {
            case InputContentType.IntegerNumber:
            case InputContentType.DecimalNumber:
                if (at == 0 && leadingMinus) return '\0'; // nothing goes before the sign
                if (char.IsAsciiDigit(c)) return c;
                if (c == '-') return at == 0 ? c : '\0';
                if (_contentType == InputContentType.DecimalNumber && (c == '.' || c == ','))
                    return text.IndexOf('.') < 0 ? '.' : '\0';
                return '\0';
            case InputContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';
            case InputContentType.Name:
            {
                char before = at > 0 ? text[at - 1] : '\0';
                char after = at < text.Length ? text[at] : '\0';
                if (char.IsLetter(c))
                    return before == '\0' || before == ' ' ? char.ToUpperInvariant(c) : c;
                if (c == ' ') return char.IsLetter(before) && after != ' ' ? c : '\0';
                if (c == '\'' || c == '-') return char.IsLetter(before) && (after == '\0' || char.IsLetter(after)) ? c : '\0';
                return '\0';
            }
            default:
                return c;
        }
    }

    private void Remove(int at, int count)
    {
        System.Array.Copy(_chars, at + count, _chars, at, _length - at - count);
        _length -= count;
    }

    // Surrogate pairs move and delete as one character.
    private int SnapToCharStart(int i) =>
        i > 0 && i < _length && char.IsLowSurrogate(_chars[i]) && char.IsHighSurrogate(_chars[i - 1]) ? i - 1 : i;

    private int Previous(int i) => i >= 2 && char.IsLowSurrogate(_chars[i - 1]) && char.IsHighSurrogate(_chars[i - 2]) ? i - 2 : i - 1;

    private int Next(int i) => i + 1 < _length && char.IsHighSurrogate(_chars[i]) && char.IsLowSurrogate(_chars[i + 1]) ? i + 2 : i + 1;

    /// <summary>The characters as shown: the value, or one mask character per character of a password.</summary>
    private ReadOnlySpan<char> DisplayChars
    {
        get
        {
            if (_contentType != InputContentType.Password) return _chars.AsSpan(0, _length);
            if (_mask.Length < _length) _mask = new char[Math.Max(_length, Math.Max(16, _mask.Length * 2))];
            _mask.AsSpan(0, _length).Fill(AsteriskChar);
            return _mask.AsSpan(0, _length);
        }
    }

    private void RefreshDisplay()
    {
        if (_textComponent != null && _textComponent.IsAlive) _textComponent.SetText(DisplayChars);
        if (_placeholder != null && _placeholder.IsAlive) _placeholder.Enabled = _length == 0;
        _caretGraphic?.SetDirty();
    }

    // ----- editing -----

    private void BeginEdit()
    {
        if (_focused) return;
        _focused = true;
        _caret = _length;
        _repeatKey = Key.None;
        EnsureCaretGraphic();
        RestartBlink();
    }

    private void EndEdit()
    {
        if (!_focused) return;
        _focused = false;
        _repeatKey = Key.None;
        _caretGraphic?.SetDirty();
        OnEndEdit.Invoke(_value);
    }

    private void RestartBlink() => _blinkStart = EngineRuntime.Current.Time.UnscaledTime;

    /// <summary>Whether the caret is drawn this frame.</summary>
    internal bool CaretVisible
    {
        get
        {
            if (!_focused) return false;
            float rate = CaretBlinkRate;
            if (rate <= 0f) return true;
            float phase = (EngineRuntime.Current.Time.UnscaledTime - _blinkStart) * rate;
            return phase - MathF.Floor(phase) < 0.5f;
        }
    }

    private void EnsureCaretGraphic()
    {
        if (_caretGraphic != null && _caretGraphic.IsAlive) return;
        if (_textComponent == null || !_textComponent.IsAlive) return;
        var o = UIObject.CreateStretched("Caret", _textComponent.Transform);
        _caretGraphic = o.Add(new InputCaret { Field = this, RaycastTarget = false });
    }

    protected override void Update()
    {
        base.Update();
        if (!_focused) return;
        CanvasSystem.MarkChanged(); // the caret blinks by time
        if (!IsInteractable())
        {
            EndEdit();
            return;
        }
        var input = EngineRuntime.Current.Input;
        bool edited = false, moved = false;

        if (!ReadOnly)
        {
            if (InsertText(input.TypedChars, ref _caret)) edited = true;
        }

        float now = EngineRuntime.Current.Time.UnscaledTime;
        for (int i = 0; i < RepeatKeys.Length; i++)
        {
            var key = RepeatKeys[i];
            if (!input.GetKeyDown(key)) continue;
            Act(key, ref edited, ref moved);
            _repeatKey = key;
            _repeatNext = now + RepeatDelay;
        }
        if (_repeatKey != Key.None)
        {
            if (!input.GetKey(_repeatKey)) _repeatKey = Key.None;
            else
                while (now >= _repeatNext)
                {
                    Act(_repeatKey, ref edited, ref moved);
                    _repeatNext += RepeatInterval;
                }
        }
        if (input.GetKeyDown(Key.Home)) { _caret = 0; moved = true; }
        if (input.GetKeyDown(Key.End)) { _caret = _length; moved = true; }

        if (edited) Commit();
        if (edited || moved)
        {
            RestartBlink();
            _caretGraphic?.SetDirty();
        }

        if (input.GetKeyDown(Key.Enter))
        {
            EndEdit();
            OnSubmit.Invoke(_value);
        }
        else if (input.GetKeyDown(Key.Escape)) EndEdit();
        // The caret quad follows the text layout, which may have changed under it.
        if (_focused) _caretGraphic?.SetDirty();
    }

    private void Act(Key key, ref bool edited, ref bool moved)
    {
        switch (key)
        {
            case Key.Backspace when !ReadOnly && _caret > 0:
            {
                int from = Previous(_caret);
                Remove(from, _caret - from);
                _caret = from;
                edited = true;
                break;
            }
            case Key.Delete when !ReadOnly && _caret < _length:
                Remove(_caret, Next(_caret) - _caret);
                edited = true;
                break;
            case Key.Left when _caret > 0:
                _caret = Previous(_caret);
                moved = true;
                break;
            case Key.Right when _caret < _length:
                _caret = Next(_caret);
                moved = true;
                break;
        }
    }

    /// <summary>Publishes the edited characters as the value.</summary>
    private void Commit()
    {
        var span = _chars.AsSpan(0, _length);
        RefreshDisplay();
        if (span.SequenceEqual(_value)) return;
        _value = new string(span);
        OnValueChanged.Invoke(_value);
    }

    // ----- selection and pointer -----

    public override void OnSelect()
    {
        base.OnSelect();
        if (IsActiveAndEnabled && IsInteractable()) BeginEdit();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        EndEdit();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        // Selection usually began editing already; a field deactivated by Enter is still selected, so start here.
        BeginEdit();
        if (CaretIndexAt(e.Position) is int index)
        {
            _caret = index;
            RestartBlink();
            _caretGraphic?.SetDirty();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EndEdit();
    }

    protected override void OnDestroy()
    {
        if (_caretGraphic != null) Destroy(_caretGraphic.SceneObject);
    }

    // ----- caret geometry -----

    /// <summary>
    /// The caret's left x, baseline and extent above and below it, in the text rect measured from its top-left
    /// corner with y down (the layout's frame).
    /// </summary>
    internal bool GetCaretPlacement(int index, out float x, out float baseline, out float ascent, out float descent)
    {
        x = baseline = ascent = descent = 0f;
        var text = _textComponent;
        if (text == null || !text.IsAlive || text.Font is not { } font || text.RectTransform is not { } rt) return false;
        var layout = text.Layout;
        var size = rt.Rect.Size;
        var lines = layout.Lines;
        if (lines.Length == 0 || _length == 0)
        {
            float fontSize = text.FontSize;
            ascent = font.Ascender(fontSize);
            descent = -font.Descender(fontSize);
            int column = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
            x = column switch { 0 => 0f, 1 => size.X * 0.5f, _ => size.X };
            float height = ascent + descent;
            baseline = ascent + row switch { 0 => 0f, 1 => (size.Y - height) * 0.5f, _ => size.Y - height };
            return true;
        }
        int li = 0;
        for (int i = 1; i < lines.Length; i++)
            if (lines[i].SourceStart <= index) li = i;
        ref readonly var line = ref lines[li];
        baseline = line.Baseline;
        ascent = line.Ascent;
        descent = line.Descent;
        x = CaretX(layout, line, Math.Min(index, line.SourceEnd), font);
        return true;
    }

    private float CaretX(TextLayout layout, in TextLine line, int index, Font font)
    {
        var chars = _textComponent!.Chars;
        var glyphs = layout.Glyphs;
        float size = layout.UsedFontSize;
        // At a glyph: its left edge (kerning included). Else from the last glyph before the caret (or the line
        // start), add what the invisible characters in between take.
        for (int g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
            if (glyphs[g].SourceIndex == index) return glyphs[g].X;
        float x = line.X;
        int from = line.SourceStart;
        for (int g = line.FirstGlyph + line.GlyphCount - 1; g >= line.FirstGlyph; g--)
        {
            ref readonly var glyph = ref glyphs[g];
            if (glyph.SourceIndex >= index) continue;
            x = glyph.X + glyph.Advance;
            from = glyph.SourceIndex + (glyph.SourceIndex + 1 < chars.Length && char.IsHighSurrogate(chars[glyph.SourceIndex]) ? 2 : 1);
            break;
        }
        for (int i = from; i < index && i < chars.Length; i++)
            x += chars[i] == '\t' ? font.GetAdvance(' ', size) * 4 : font.GetAdvance(chars[i], size);
        return x;
    }

    /// <summary>The caret index nearest a screen point, or null when the text cannot say.</summary>
    private int? CaretIndexAt(Vector2 screenPoint)
    {
        var text = _textComponent;
        if (text == null || !text.IsAlive || text.Font is not { } font || text.RectTransform is not { } rt) return null;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, out var local)) return null;
        if (_length == 0) return 0;
        var layout = text.Layout;
        var lines = layout.Lines;
        if (lines.Length == 0) return null;
        var rect = rt.Rect;
        float px = local.X - rect.XMin, py = rect.YMax - local.Y;
        int li = 0;
        float best = float.MaxValue;
        for (int i = 0; i < lines.Length; i++)
        {
            float mid = lines[i].Baseline - (lines[i].Ascent - lines[i].Descent) * 0.5f;
            float d = MathF.Abs(py - mid);
            if (d < best) { best = d; li = i; }
        }
        ref readonly var line = ref lines[li];
        int nearest = line.SourceStart;
        best = float.MaxValue;
        for (int i = line.SourceStart; i <= line.SourceEnd && i <= _length; i = i < _length ? Next(i) : i + 1)
        {
            float d = MathF.Abs(CaretX(layout, line, i, font) - px);
            if (d < best) { best = d; nearest = i; }
        }
        return nearest;
    }
}

/// <summary>The blinking caret of an <see cref="InputField"/>: a thin quad over its text component.</summary>
internal sealed class InputCaret : Graphic
{
    public InputField Field { get; init; } = null!;

    protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
    {
        if (!Field.IsAlive || !Field.GetCaretPlacement(Field.CaretPosition, out float x, out float baseline, out float ascent, out float descent)) return;
        float left = rect.XMin + x - Field.CaretWidth * 0.5f;
        float top = rect.YMax - (baseline - ascent);
        float bottom = rect.YMax - (baseline + descent);
        mesh.AddQuad(new Rect(left, bottom, Field.CaretWidth, top - bottom), Vector2.Zero, Vector2.One, Field.CaretColor);
    }

    internal override long DrawStamp =>
        base.DrawStamp < 0 ? -1 : (base.DrawStamp << 1) | (Field.IsAlive && Field.CaretVisible ? 1L : 0L);

    internal override void Emit(UIDrawList list, float alpha, Rect? clip)
    {
        if (!Field.IsAlive || !Field.CaretVisible) return;
        base.Emit(list, alpha, clip);
    }
}
