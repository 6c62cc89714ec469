namespace Resource;

/// <summary>
/// One entry of a version list: the checksum text and the size of one downloadable file.
/// </summary>
/// <remarks>
/// Entries are never changed after construction and are shared between the server's list, the
/// needed files and the local list rather than copied.
/// </remarks>
public class CheckInfo
{
    /// <summary>The file's MD5 digest in text form, as the version list writes it.</summary>
    public string md5;

    /// <summary>The file's size in bytes, as listed.</summary>
    public long length;

    /// <summary>Makes an entry from a checksum text and a size.</summary>
    /// <param name="md5">The file's MD5 digest in text form.</param>
    /// <param name="length">The file's size in bytes.</param>
    public CheckInfo(string md5, long length)
    {
        this.md5 = md5;
        this.length = length;
    }
}
