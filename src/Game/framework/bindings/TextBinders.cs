using System.Globalization;
using Engine;
using Engine.UI;

namespace Corvel.UI.Bindings;

/// <summary>Shows a bound text; an unchanged text is skipped.</summary>
[BindTo(typeof(string))]
public class RichTextBinder : ABinder
{
    private Text? _label;
    private bool _makeUpperCase;
    private Func<string?>? _getter;
    private string? _value;

    /// <summary>The text component; the one on the own object when unset.</summary>
    public Text? Label { get => _label; set => _label = value; }
    public bool MakeUpperCase { get => _makeUpperCase; set => _makeUpperCase = value; }

    protected Func<string?>? Getter => _getter;

    protected override void Awake()
    {
        if (!_label.IsAlive()) _label = GetComponent<Text>();
        Init(ref _getter, true);
    }

    protected override void Bind(bool init)
    {
        var t = _getter!();
        if (!init && string.Equals(t, _value, StringComparison.Ordinal)) return;
        _value = t;
        Show(_makeUpperCase ? Upper(t) : t);
    }

    protected void Show(string? text) => _label!.Value = text ?? "";

    protected static string Upper(string? text) => text?.ToUpperInvariant() ?? "";

    /// <summary>
    /// Reads the getter with its constant text argument translated first (the getter must be a one-text-parameter
    /// method with a text result); the empty text for any other getter.
    /// </summary>
    protected string ReadTranslatingParam()
    {
        if (_getter?.Target is not OneParamBinder<string, string?> holder) return "";
        var saved = holder.Param;
        holder.Param = Localize(saved);
        try { return _getter() ?? ""; }
        finally { holder.Param = saved; }
    }
}

/// <summary>Shows prefix + bound text + postfix on every bind.</summary>
[BindTo(typeof(string))]
public class RichTextBinderExt : ABinder
{
    private Text? _label;
    private bool _makeUpperCase;
    private string _prefix = "";
    private string _postfix = "";
    private Func<string?>? _getter;

    public Text? Label { get => _label; set => _label = value; }
    public bool MakeUpperCase { get => _makeUpperCase; set => _makeUpperCase = value; }
    public string Prefix { get => _prefix; set => _prefix = value ?? ""; }
    public string Postfix { get => _postfix; set => _postfix = value ?? ""; }

    protected override void Awake()
    {
        if (!_label.IsAlive()) _label = GetComponent<Text>();
        Init(ref _getter, true);
    }

    protected override void Bind(bool init)
    {
        var t = _getter!() ?? "";
        if (_makeUpperCase) t = t.ToUpperInvariant();
        _label!.Value = _prefix + t + _postfix;
    }
}

/// <summary>Shows a bound text translated on every bind.</summary>
[BindTo(typeof(string))]
public class RichTextL10nBinder : RichTextBinder
{
    /// <summary>What the binder translates.</summary>
    public enum TypeTranslate
    {
        /// <summary>The getter's constant text argument, before reading.</summary>
        Pre = 0,
        /// <summary>The text the getter returns.</summary>
        Post = 1,
    }

    private TypeTranslate _translateBy = TypeTranslate.Post;

    public TypeTranslate TranslateBy { get => _translateBy; set => _translateBy = value; }

    protected override void Bind(bool init)
    {
        var t = _translateBy switch
        {
            TypeTranslate.Post => Localize(Getter!()),
            TypeTranslate.Pre => ReadTranslatingParam(),
            _ => "",
        };
        Show(MakeUpperCase ? Upper(t) : t);
    }
}

/// <summary>A translated bound text between a prefix and a postfix, each translated unless told not to.</summary>
[BindTo(typeof(string))]
public class RichTextL10nBinderExt : RichTextBinder
{
    /// <summary>What the binder translates.</summary>
    public enum TypeTranslate
    {
        /// <summary>The getter's constant text argument, before reading.</summary>
        Pre = 0,
        /// <summary>The text the getter returns.</summary>
        Post = 1,
    }

    private bool _localizePrefix = true;
    private string _prefix = "";
    private bool _localizePostfix = true;
    private string _postfix = "";
    private TypeTranslate _translateBy = TypeTranslate.Post;

    public bool LocalizePrefix { get => _localizePrefix; set => _localizePrefix = value; }
    public string Prefix { get => _prefix; set => _prefix = value ?? ""; }
    public bool LocalizePostfix { get => _localizePostfix; set => _localizePostfix = value; }
    public string Postfix { get => _postfix; set => _postfix = value ?? ""; }
    public TypeTranslate TranslateBy { get => _translateBy; set => _translateBy = value; }

    protected override void Bind(bool init)
    {
        var t = _translateBy switch
        {
            TypeTranslate.Post => Localize(Getter!()),
            TypeTranslate.Pre => ReadTranslatingParam(),
            _ => "",
        };
        if (MakeUpperCase) t = Upper(t);
        string prefix = _prefix.Length == 0 || !_localizePrefix ? _prefix : Localize(_prefix);
        string postfix = _postfix.Length == 0 || !_localizePostfix ? _postfix : Localize(_postfix);
        Show(prefix + t + postfix);
    }
}

/// <summary>Shows the translation of a bound key on every bind.</summary>
[BindTo(typeof(string))]
public class RichTextL10nKeyBinder : RichTextBinder
{
    protected override void Bind(bool init) => Show(Localize(Getter!()));
}

/// <summary>Shows the text of the pairs of the bound enumeration value (the last match wins).</summary>
[BindTo(typeof(int))]
public class TextEnumBinder : ParamsEnumBinder
{
    /// <summary>An enumeration value and its text.</summary>
    public class BindPair : EnumBindingPair<string>
    {
        public BindPair() { }
        public BindPair(int enumVal, string value) : base(enumVal, value) { }
    }

    private Text? _label;
    private List<BindPair>? _stateObjects;

    public Text? Label { get => _label; set => _label = value; }
    public List<BindPair>? StateObjects { get => _stateObjects; set => _stateObjects = value; }

    public override string ParamsArrayFieldName => "_stateObjects";

    protected override void Awake()
    {
        if (!_label.IsAlive()) _label = GetComponent<Text>();
        base.Awake();
    }

    protected override void Bind(bool init)
    {
        int v = ReadValue();
        var pairs = _stateObjects!;
        for (int i = 0; i < pairs.Count; i++)
            if (pairs[i].EnumVal == v) _label!.Value = pairs[i].Value ?? "";
    }
}

/// <summary>
/// Switches scene objects by text equality: the object of the last pair whose text equals the bound text ends
/// active, the objects of the other pairs inactive. Nothing is switched off and on again.
/// </summary>
[BindTo(typeof(string))]
public class StringEqualBinder : ABinder
{
    /// <summary>A text and the object it shows.</summary>
    public struct StringBindingPair
    {
        public string? Str;
        public SceneObject? Obj;

        public StringBindingPair(string? str, SceneObject? obj)
        {
            Str = str;
            Obj = obj;
        }
    }

    private List<StringBindingPair>? _binds;
    private Func<string?>? _getter;

    public List<StringBindingPair>? Binds { get => _binds; set => _binds = value; }

    protected override void Awake() => Init(ref _getter, true);

    protected override void Bind(bool init)
    {
        var t = _getter!();
        var pairs = _binds!;
        SceneObject? chosen = null;
        for (int i = 0; i < pairs.Count; i++)
            if (string.Equals(pairs[i].Str, t, StringComparison.Ordinal)) chosen = pairs[i].Obj;
        for (int i = 0; i < pairs.Count; i++)
        {
            var o = pairs[i].Obj;
            if (o != chosen && !string.Equals(pairs[i].Str, t, StringComparison.Ordinal) && o.IsAlive()) o!.SetActive(false);
        }
        if (chosen.IsAlive()) chosen!.SetActive(true);
    }
}

/// <summary>Two-way binding of a text field: binds write the field, edits go to the setter.</summary>
public class RichTextInputBinder : AInputFieldTextBinder
{
    private bool _readonly;

    /// <summary>No setter and no listener: edits go nowhere.</summary>
    public bool Readonly { get => _readonly; set => _readonly = value; }

    protected override bool TakesEdits => !_readonly;
}

/// <summary>Fills numbered placeholders of a template; shared by the template binders.</summary>
internal static class TemplateText
{
    private static int CountBraces(string template)
    {
        int n = 0;
        foreach (char c in template)
            if (c == '{') n++;
        return n;
    }

    /// <summary>One value as the first of max(n, 1) arguments, n being the template's "{" count.</summary>
    public static object?[] SafeArraySize(object? value, string template)
    {
        var args = new object?[Math.Max(CountBraces(template), 1)];
        args[0] = value;
        return args;
    }

    /// <summary>The array itself when it is longer than the "{" count, else a copy padded with empty entries.</summary>
    public static object?[] SafeArraySize(object?[]? values, string template)
    {
        int n = CountBraces(template);
        values ??= Array.Empty<object?>();
        if (n < values.Length) return values;
        var args = new object?[n];
        Array.Copy(values, args, values.Length);
        return args;
    }

    public static string Format(string template, object?[] args) => string.Format(CultureInfo.InvariantCulture, template, args);

    /// <summary>
    /// Fills a template with one whole number into a reused buffer (grown when short), as <see cref="Format"/> fills
    /// it with <see cref="SafeArraySize(object?, string)"/>: "{0}" is the number, a later index within the
    /// arguments is empty, doubled braces are braces. False, with the buffer's content undefined, for any template
    /// left to <see cref="Format"/>: alignments, format strings, an index past the arguments, a stray brace.
    /// </summary>
    public static bool TryFormat(string template, int value, ref char[] buffer, out int length)
    {
        int args = Math.Max(CountBraces(template), 1);
        length = 0;
        for (int i = 0; i < template.Length; i++)
        {
            char c = template[i];
            bool doubled = i + 1 < template.Length && template[i + 1] == c;
            if (c == '}')
            {
                if (!doubled) return false;
                Put(ref buffer, ref length, '}');
                i++;
                continue;
            }
            if (c != '{')
            {
                Put(ref buffer, ref length, c);
                continue;
            }
            if (doubled)
            {
                Put(ref buffer, ref length, '{');
                i++;
                continue;
            }
            int j = i + 1, index = 0;
            while (j < template.Length && char.IsAsciiDigit(template[j]) && index < args) index = index * 10 + (template[j++] - '0');
            if (j == i + 1 || j >= template.Length || template[j] != '}' || index >= args) return false;
            if (index == 0)
            {
                Reserve(ref buffer, length + 11);
                value.TryFormat(buffer.AsSpan(length), out int written, default, CultureInfo.InvariantCulture);
                length += written;
            }
            i = j;
        }
        return true;
    }

    private static void Put(ref char[] buffer, ref int length, char c)
    {
        Reserve(ref buffer, length + 1);
        buffer[length++] = c;
    }

    private static void Reserve(ref char[] buffer, int needed)
    {
        if (buffer.Length < needed) Array.Resize(ref buffer, Math.Max(needed, Math.Max(16, buffer.Length * 2)));
    }
}

/// <summary>Fills an editor template (or the label's own text) with a bound array, on every bind.</summary>
[BindTo(typeof(object[]))]
public class RichTextParamsBinder : ABinder
{
    private Text? _label;
    private string _templateText = "";
    private string _fallBackTemplateText = "";
    private Func<object?[]?>? _getter;

    public Text? Label { get => _label; set => _label = value; }
    public string TemplateText { get => _templateText; set => _templateText = value ?? ""; }

    public static object?[] SafeArraySize(object?[]? values, string template) => Bindings.TemplateText.SafeArraySize(values, template);

    protected override void Awake()
    {
        if (!_label.IsAlive()) _label = GetComponent<Text>();
        _fallBackTemplateText = _label?.Value ?? "";
        Init(ref _getter, true);
    }

    protected override void Bind(bool init)
    {
        if (_templateText.Length == 0) _templateText = _fallBackTemplateText;
        _label!.Value = Bindings.TemplateText.Format(_templateText, SafeArraySize(_getter!(), _templateText));
    }
}

/// <summary>
/// Base of the localized template binders: the template is the translation of a key, or the label's own text
/// when the key has no translation.
/// </summary>
public abstract class ARichTextL10nTemplateBinder<T> : ABinder
{
    private Text? _label;
    private string _key = "";
    private string _templateText = "";
    private string _fallBackTemplateText = "";
    private Func<T>? _getter;

    public Text? Label { get => _label; set => _label = value; }
    /// <summary>The translation key of the template.</summary>
    public string Key { get => _key; set => _key = value ?? ""; }

    protected string Template => _templateText;

    protected override void Awake()
    {
        if (!_label.IsAlive()) _label = GetComponent<Text>();
        _fallBackTemplateText = _label?.Value ?? "";
        Init(ref _getter, true);
    }

    protected override void Bind(bool init)
    {
        var translated = Localize(_key);
        // The localizer gives the key back when it has no translation.
        var template = string.Equals(translated, _key, StringComparison.Ordinal) ? _fallBackTemplateText : translated;
        bool templateChanged = !string.Equals(template, _templateText, StringComparison.Ordinal);
        _templateText = template;
        var value = _getter!();
        if (!Changed(value, init || templateChanged)) return;
        Write(_label!, _templateText, value);
    }

    /// <summary>Writes the template filled with the value into the label.</summary>
    protected virtual void Write(Text label, string template, T value) => label.Value = Bindings.TemplateText.Format(template, Arguments(value));

    /// <summary>Whether to write the label; single values skip an unchanged value and template.</summary>
    protected virtual bool Changed(T value, bool forced) => true;

    protected abstract object?[] Arguments(T value);
}

/// <summary>A translated template filled with a bound array, on every bind.</summary>
[BindTo(typeof(object[]))]
public class RichTextL10nParamsBinder : ARichTextL10nTemplateBinder<object?[]?>
{
    public static object?[] SafeArraySize(object?[]? values, string template) => TemplateText.SafeArraySize(values, template);

    protected override object?[] Arguments(object?[]? value) => SafeArraySize(value, Template);
}

/// <summary>Base of the localized templates filled with one value; an unchanged value and template write nothing.</summary>
public abstract class ARichTextL10nSingleParamBinder<T> : ARichTextL10nTemplateBinder<T>
{
    private T _last = default!;

    public static object?[] SafeArraySize(object? value, string template) => TemplateText.SafeArraySize(value, template);

    protected override bool Changed(T value, bool forced)
    {
        if (!forced && EqualityComparer<T>.Default.Equals(value, _last)) return false;
        _last = value;
        return true;
    }

    protected override object?[] Arguments(T value) => SafeArraySize(value, Template);
}

/// <summary>A translated template filled with a bound whole number; a plain template is filled without allocating.</summary>
[BindTo(typeof(int))]
public class RichTextL10nInt32ParamBinder : ARichTextL10nSingleParamBinder<int>
{
    private char[] _chars = new char[16];

    protected override void Write(Text label, string template, int value)
    {
        if (TemplateText.TryFormat(template, value, ref _chars, out int length)) label.SetText(_chars.AsSpan(0, length));
        else base.Write(label, template, value);
    }
}

/// <summary>A translated template filled with a bound decimal number.</summary>
[BindTo(typeof(float))]
public class RichTextL10nSingleParamBinder : ARichTextL10nSingleParamBinder<float> { }

/// <summary>A translated template filled with a bound text.</summary>
[BindTo(typeof(string))]
public class RichTextL10nStringParamBinder : ARichTextL10nSingleParamBinder<string?> { }
