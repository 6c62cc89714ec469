using System.Security.Cryptography;

namespace Quillon.Testing;

/// <summary>The contents of test files and their lines in a version list.</summary>
public static class TestFiles
{
    /// <summary>Deterministic bytes for a test file.</summary>
    public static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A version-list line for <paramref name="bytes"/> under <paramref name="name"/>.</summary>
    public static string VerFileLine(string name, byte[] bytes) => $"{name}|{Convert.ToHexStringLower(MD5.HashData(bytes))}|{bytes.Length}\n";
}
