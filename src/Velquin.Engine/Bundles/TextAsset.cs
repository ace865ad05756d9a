using System.Text;
using Velquin.Engine.AssetLifetime;

namespace Velquin.Engine.Bundles;

/// <summary>
/// Text or binary data from a bundle entry or a built-in resource (.bytes, .json, .txt). <see cref="kind"/>
/// is the file's kind extension, which tells plain sources from packed ones.
/// </summary>
public class TextAsset : Asset
{
    private string? _text;

    public TextAsset(string name, string kind, byte[] bytes)
        : base(name)
    {
        this.kind = kind;
        this.bytes = bytes;
    }

    /// <summary>The kind extension the data came with, such as ".bytes" or ".json".</summary>
    public string kind { get; }

    public byte[] bytes { get; }

    /// <summary>The data read as UTF-8 (a leading byte order mark is dropped).</summary>
    public string text => _text ??= DecodeUtf8(bytes);

    private static string DecodeUtf8(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        var bom = Encoding.UTF8.Preamble;
        if (span.StartsWith(bom))
        {
            span = span[bom.Length..];
        }
        return Encoding.UTF8.GetString(span);
    }
}
