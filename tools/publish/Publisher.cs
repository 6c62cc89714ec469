using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Quillon.CommandLine;

namespace Quillon.Publish;

/// <summary>
/// Turns a game-module assembly and a folder of other files into an update-server folder: the
/// bundle "HotFix2.dll", the other files, and the version list "VerFile".
/// </summary>
public static class Publisher
{
    /// <summary>The bundle file that carries the game module.</summary>
    public const string BundleName = "HotFix2.dll";

    /// <summary>The text asset in the bundle that holds the module's code image.</summary>
    public const string AssetName = "HotFix2.dll.bytes";

    /// <summary>The version list's file name.</summary>
    public const string VerFileName = "VerFile";

    /// <summary>
    /// The file that marks a folder as written by <see cref="Publish"/>: a later publish replaces the files of a
    /// marked folder, and refuses a folder that is neither marked nor empty. It is no part of the update (no
    /// version list names it; the update server does not serve it).
    /// </summary>
    public const string MarkerName = ".quillon-published";

    private const string MarkerText = "Written by the Quillon publishing tool: each publish into this folder replaces its files.\n";

    // Fixed so that publishing the same module twice gives the same bundle bytes and checksum,
    // and players do not download an unchanged module again.
    private static readonly DateTimeOffset s_entryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Publishes <see cref="PublishOptions.GameModule"/> and the files of
    /// <see cref="PublishOptions.FilesFolder"/> into <see cref="PublishOptions.OutputFolder"/>, which then holds
    /// exactly what was published (and <see cref="MarkerName"/>). The output folder must be new, empty, or written
    /// by an earlier publish, whose files are replaced. The version list is written in one rename after the files
    /// it lists, and the earlier publish's other files are removed after it, so a server already serving the
    /// folder never hands out a list whose files are not there.
    /// </summary>
    /// <param name="options">What to publish and where.</param>
    /// <returns>The lines of the version list, in its order.</returns>
    /// <exception cref="PublishException">The input cannot be published.</exception>
    public static IReadOnlyList<PublishedFile> Publish(PublishOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);

        byte[] module = ReadModule(options.GameModule);
        List<string> others = ListOtherFiles(options.FilesFolder);

        string output = Path.GetFullPath(options.OutputFolder);
        if (options.FilesFolder is not null
            && string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.FilesFolder)), Path.TrimEndingDirectorySeparator(output), StringComparison.Ordinal))
        {
            throw new PublishException("the output folder must not be the folder of other files");
        }

        CheckOutputFolder(output);
        try
        {
            Directory.CreateDirectory(output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PublishException($"the output folder \"{options.OutputFolder}\" cannot be made: {PathProblems.FolderCannotBeMade(output, e)}");
        }

        // Marked first: a publish that stops half-way leaves a folder the next one may replace.
        File.WriteAllText(Path.Combine(output, MarkerName), MarkerText, s_utf8);

        var published = new List<PublishedFile>(others.Count + 1);
        string bundlePath = Path.Combine(output, BundleName);
        WriteBundle(bundlePath, module);
        published.Add(Describe(BundleName, bundlePath));

        foreach (string source in others)
        {
            string name = Path.GetFileName(source);
            string target = Path.Combine(output, name);
            File.Copy(source, target, overwrite: true);
            published.Add(Describe(name, target));
        }

        WriteVerFile(output, published);
        RemoveOthers(output, published);
        return published;
    }

    /// <summary>Builds the bundle bytes for a module's code image.</summary>
    /// <param name="module">The module's assembly bytes.</param>
    /// <returns>A bundle holding the asset "HotFix2.dll.bytes".</returns>
    public static byte[] BuildBundle(ReadOnlySpan<byte> module)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            ZipArchiveEntry entry = zip.CreateEntry(AssetName, CompressionLevel.Optimal);
            entry.LastWriteTime = s_entryTime;
            using Stream stream = entry.Open();
            stream.Write(module);
        }

        return buffer.ToArray();
    }

    /// <summary>The text of a version list for the given lines: "name|md5|size", each ended by a line feed.</summary>
    /// <param name="files">The lines, in order.</param>
    /// <returns>The list's text.</returns>
    public static string FormatVerFile(IEnumerable<PublishedFile> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var text = new StringBuilder();
        foreach (PublishedFile file in files)
        {
            text.AppendFormat(CultureInfo.InvariantCulture, "{0}|{1}|{2}", file.Name, file.Md5, file.Size).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>Refuses an output folder that holds what publish did not write.</summary>
    private static void CheckOutputFolder(string output)
    {
        // A file there fails in making the folder, which says so.
        if (!Directory.Exists(output) || !Directory.EnumerateFileSystemEntries(output).Any())
        {
            return;
        }

        if (!File.Exists(Path.Combine(output, MarkerName)))
        {
            throw new PublishException(
                $"the output folder \"{output}\" is not empty and was not written by publish (it has no {MarkerName}); "
                + "give a new or empty folder");
        }

        if (Directory.EnumerateDirectories(output).FirstOrDefault() is { } folder)
        {
            throw new PublishException(
                $"the output folder \"{output}\" holds the folder \"{Path.GetFileName(folder)}\", which publish does not write; "
                + "move it out, or give a new or empty folder");
        }
    }

    /// <summary>Removes what an earlier publish left that this one did not write.</summary>
    private static void RemoveOthers(string output, IReadOnlyList<PublishedFile> published)
    {
        var keep = new HashSet<string>(published.Select(f => f.Name), StringComparer.Ordinal) { VerFileName, MarkerName };
        foreach (string file in Directory.EnumerateFiles(output).ToList())
        {
            if (!keep.Contains(Path.GetFileName(file)))
            {
                File.Delete(file);
            }
        }
    }

    private static byte[] ReadModule(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            throw new PublishException($"the game module \"{path}\" does not exist");
        }

        byte[] module = File.ReadAllBytes(path);
        string? problem = GameModuleCheck.FindProblem(module);
        if (problem is not null)
        {
            throw new PublishException($"the game module \"{path}\" {problem}");
        }

        return module;
    }

    private static List<string> ListOtherFiles(string? folder)
    {
        if (folder is null)
        {
            return [];
        }

        if (!Directory.Exists(folder))
        {
            throw new PublishException($"the folder of other files \"{folder}\" does not exist");
        }

        string? subfolder = Directory.EnumerateDirectories(folder).FirstOrDefault();
        if (subfolder is not null)
        {
            throw new PublishException($"\"{Path.GetFileName(subfolder)}\" is a folder; the launcher stores plain files only");
        }

        var files = Directory.EnumerateFiles(folder).ToList();
        files.Sort(StringComparer.Ordinal);
        foreach (string file in files)
        {
            string name = Path.GetFileName(file);
            if (!ServedNames.TryValidate(name, out string? reason))
            {
                throw new PublishException($"\"{name}\" cannot be published: {reason}");
            }

            if (new FileInfo(file).Length > int.MaxValue)
            {
                throw new PublishException($"\"{name}\" is larger than the version list can record ({int.MaxValue} bytes)");
            }
        }

        return files;
    }

    private static void WriteBundle(string path, byte[] module)
    {
        byte[] bundle = BuildBundle(module);
        if (bundle.Length > int.MaxValue)
        {
            throw new PublishException("the bundle is larger than the version list can record");
        }

        File.WriteAllBytes(path, bundle);
    }

    private static PublishedFile Describe(string name, string path)
    {
        using FileStream stream = File.OpenRead(path);
        string md5 = Convert.ToHexStringLower(MD5.HashData(stream));
        return new PublishedFile(name, md5, stream.Length);
    }

    private static void WriteVerFile(string output, IReadOnlyList<PublishedFile> files)
    {
        string dest = Path.Combine(output, VerFileName);
        string temp = dest + ".publishing";
        File.WriteAllText(temp, FormatVerFile(files), s_utf8);
        File.Move(temp, dest, overwrite: true);
    }
}
