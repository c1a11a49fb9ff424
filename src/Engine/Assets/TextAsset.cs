using System.Text;

namespace GameHall.Engine;

/// <summary>
/// A text or binary file as an asset: the raw bytes, and the text they hold read as UTF-8
/// (a leading byte-order mark is dropped). Lua scripts, JSON, XML and ".bytes" files all arrive as these.
/// </summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] m_Bytes;
    private string? m_Text;

    public TextAsset(string name, byte[] bytes) : base(name) => m_Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));

    public TextAsset(string name, string text) : base(name)
    {
        m_Text = text ?? throw new ArgumentNullException(nameof(text));
        m_Bytes = Encoding.UTF8.GetBytes(text);
    }

    /// <summary>The content as stored. The array is shared; callers that change it must copy it first.</summary>
    public byte[] Bytes => m_Bytes;

    public string Text => m_Text ??= Decode(m_Bytes);

    private static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
