using System.Text;

namespace Engine;

/// <summary>A packaged text or binary file (.txt, .json, .tsv, .csv, .bytes) loaded as a whole.</summary>
public sealed class TextAsset : EngineObject
{
    private string? _text;

    public TextAsset(string name, byte[] bytes) : base(name)
    {
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public TextAsset(string name, string text) : base(name)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        Bytes = Encoding.UTF8.GetBytes(text);
    }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text (a byte-order mark is dropped), decoded on first use.</summary>
    public string Text => _text ??= Decode(Bytes);

    private static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => Text;
}
