using System.Text;

namespace Quillon.Engine;

/// <summary>A named text asset loaded from a <see cref="Bundle"/>: raw bytes, also readable as UTF-8 text.</summary>
public sealed class TextAsset
{
    private string? _text;

    internal TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    /// <summary>The asset's name within its bundle.</summary>
    public string Name { get; }

    /// <summary>The asset's bytes, exactly as stored.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes decoded as UTF-8 (a byte-order mark dropped).</summary>
    public string Text => _text ??= new UTF8Encoding(false).GetString(
        Bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? Bytes.AsSpan(3) : Bytes);
}
