using System.Text;

namespace Platform.Resources;

/// <summary>A text or data file served as it is: its bytes, and the bytes read as UTF-8 text.</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
        this.name = name;
    }

    public TextAsset(string text, string name = "")
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
        this.name = name;
    }

    /// <summary>The file's bytes, untouched (shared, not a copy).</summary>
    public byte[] bytes => _bytes;

    /// <summary>The bytes as UTF-8 without a byte-order mark; invalid sequences read as U+FFFD.</summary>
    public string text
    {
        get
        {
            if (_text is null)
            {
                ReadOnlySpan<byte> b = _bytes;
                if (b.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
                {
                    b = b[3..];
                }

                _text = Encoding.UTF8.GetString(b);
            }

            return _text;
        }
    }

    public override string ToString() => text;
}
