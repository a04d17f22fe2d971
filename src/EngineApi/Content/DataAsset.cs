using System.Text;

namespace EngineApi;

/// <summary>A text, JSON or script file shipped as content: its bytes, and those bytes read as UTF-8 text.</summary>
public sealed class DataAsset : Object
{
    private readonly byte[] _bytes;
    private string? _text;

    public DataAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        this.name = name;
        _bytes = bytes;
    }

    public DataAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text)))) { _text = text; }

    /// <summary>The bytes as UTF-8 text (a byte-order mark is dropped).</summary>
    public string text
    {
        get
        {
            if (_text is not null) return _text;
            var span = _bytes.AsSpan();
            if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
            return _text = Encoding.UTF8.GetString(span);
        }
    }

    /// <summary>A copy of the bytes.</summary>
    public byte[] bytes => (byte[])_bytes.Clone();

    internal byte[] bytesRef => _bytes;

    public override string ToString() => name + " (DataAsset, " + _bytes.Length + " bytes)";
}
