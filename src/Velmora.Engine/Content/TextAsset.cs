using System.Text;

namespace Velmora.Engine.Content;

/// <summary>A text asset: UTF-8 text (a byte order mark is dropped), with the raw bytes.</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(byte[] bytes)
    {
        Bytes = bytes;
        var span = bytes.AsSpan();
        if (span.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) span = span[3..];
        Text = Encoding.UTF8.GetString(span);
    }

    public string Text { get; }
    public byte[] Bytes { get; }
    public override string ToString() => Text;
}

/// <summary>A font file's bytes (TTF), rasterised by the text renderer.</summary>
public sealed class FontAsset : Asset
{
    public FontAsset(byte[] data) { Data = data; }
    public byte[] Data { get; }
}
