using System.Diagnostics;
using System.Security.Cryptography;

namespace Quillon.Host.Tests;

/// <summary>What a host's local version list records, read from outside the host.</summary>
internal static class LocalList
{
    /// <summary>The lines of the list in <paramref name="localFolder"/>, split into their fields; none without a list.</summary>
    public static string[][] Lines(string localFolder)
    {
        string path = Path.Combine(localFolder, "VerFile");
        return File.Exists(path) ? [.. File.ReadAllLines(path).Select(l => l.Split('|'))] : [];
    }

    /// <summary>The names the list records, in its order.</summary>
    public static string[] Names(string localFolder) => [.. Lines(localFolder).Select(fields => fields[0])];

    /// <summary>Every line names a file that is in the folder whole, its MD5 the line's and the published one.</summary>
    public static void AssertOnlyWholeMatchingFiles(string localFolder, string publishedFolder)
    {
        var published = File.ReadAllLines(Path.Combine(publishedFolder, "VerFile")).Select(l => l.Split('|')).ToDictionary(f => f[0], f => f[1]);
        foreach (string[] fields in Lines(localFolder))
        {
            byte[] held = File.ReadAllBytes(Path.Combine(localFolder, fields[0]));
            Assert.Equal(fields[1], Convert.ToHexStringLower(MD5.HashData(held)));
            Assert.Equal(published[fields[0]], fields[1]);
        }
    }

    /// <summary>Waits, at most <paramref name="wait"/>, until the list records <paramref name="names"/> (and no more).</summary>
    public static async Task WaitUntilItRecords(string localFolder, string[] names, TimeSpan wait)
    {
        var watch = Stopwatch.StartNew();
        while (!Names(localFolder).SequenceEqual(names) && watch.Elapsed < wait)
        {
            await Task.Delay(10);
        }

        Assert.Equal(names, Names(localFolder));
    }
}
