namespace Quillon.Publish;

/// <summary>One line of a published version list.</summary>
/// <param name="Name">The file's name in the update-server folder.</param>
/// <param name="Md5">The file's MD5 digest, lower-case hexadecimal.</param>
/// <param name="Size">The file's size in bytes.</param>
public sealed record PublishedFile(string Name, string Md5, long Size);
