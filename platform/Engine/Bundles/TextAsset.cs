using System.Text;

namespace Engine;

/// <summary>A text or binary file of a bundle: its raw bytes and their UTF-8 text (a byte-order mark dropped).</summary>
public sealed class TextAsset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name ?? string.Empty;
        _bytes = bytes ?? Array.Empty<byte>();
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text ?? string.Empty))
    {
        _text = text ?? string.Empty;
    }

    public string Name { get; }

    /// <summary>The raw bytes (shared; do not change them).</summary>
    public byte[] bytes => _bytes;

    /// <summary>The bytes as UTF-8 text.</summary>
    public string text
    {
        get
        {
            if (_text is null)
            {
                var span = _bytes.AsSpan();
                if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
                _text = Encoding.UTF8.GetString(span);
            }
            return _text;
        }
    }

    public override string ToString() => Name + " (TextAsset)";
}
