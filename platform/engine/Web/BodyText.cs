using System.Text;

namespace Quillon.Engine;

/// <summary>
/// Decodes a body as text: in the character set its answer names when this platform has that set, in UTF-8
/// otherwise (no set named, an unknown one, or one the platform does not support such as UTF-7). A byte-order
/// mark of that encoding is dropped.
/// </summary>
internal static class BodyText
{
    private static readonly DecoderFallback s_replacement = new DecoderReplacementFallback("\uFFFD");

    /// <summary>The text, with every byte sequence that does not decode read as U+FFFD.</summary>
    internal static string Decode(byte[] bytes, string? charset)
    {
        Encoding encoding = EncodingOf(charset, s_replacement);
        return encoding.GetString(WithoutPreamble(bytes, encoding));
    }

    /// <summary>The text; or false, and why, when some bytes do not decode.</summary>
    internal static bool TryDecode(byte[] bytes, string? charset, out string text, out string error)
    {
        Encoding encoding = EncodingOf(charset, DecoderFallback.ExceptionFallback);
        ReadOnlySpan<byte> body = WithoutPreamble(bytes, encoding);
        try
        {
            text = encoding.GetString(body);
            error = string.Empty;
            return true;
        }
        catch (DecoderFallbackException e)
        {
            text = string.Empty;
            error = $"the body is not valid {encoding.WebName} text: bytes [{Convert.ToHexString(e.BytesUnknown ?? [])}] at offset {e.Index + bytes.Length - body.Length} do not decode";
            return false;
        }
    }

    private static Encoding EncodingOf(string? charset, DecoderFallback fallback)
    {
        string name = charset?.Trim().Trim('"').Trim() ?? string.Empty;
        if (name.Length > 0)
        {
            try
            {
                return Encoding.GetEncoding(name, EncoderFallback.ReplacementFallback, fallback);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException)
            {
                // A set this platform does not know or no longer supports: the body is read as UTF-8.
            }
        }

        return Encoding.GetEncoding(Encoding.UTF8.CodePage, EncoderFallback.ReplacementFallback, fallback);
    }

    private static ReadOnlySpan<byte> WithoutPreamble(byte[] bytes, Encoding encoding)
    {
        ReadOnlySpan<byte> preamble = encoding.Preamble;
        ReadOnlySpan<byte> span = bytes;
        return preamble.Length > 0 && span.StartsWith(preamble) ? span[preamble.Length..] : span;
    }
}
