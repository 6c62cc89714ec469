/*
 * Acts as parent and child from one executable. The parent enters at Run, which has Measure
 * publish the files, start one server and launch a child per update through RunChildProcess. The
 * child enters at RunChild, performs the update its mode names and prints one result line, which
 * RunChildProcess parses. The order of the child's arguments and the three fields of that line are
 * a contract between these two methods, so both sides must change together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Quillon.Engine;
using Quillon.Publish;
using Quillon.UpdateServer;
using Resource;

namespace Quillon.Bench.Launcher;

/// <summary>
/// An update of many tiny files from the local HTTPS update server: its time and the bytes it writes, against the
/// limit, the same files fetched one after another with HttpClient, each checked with MD5 and written, and the list
/// written once at the end.
/// </summary>
/// <remarks>
/// <para>
/// Each update runs in a child process (this program again) with an empty data folder, so that the bytes it writes
/// are the child's own: <c>wchar</c> of <c>/proc/self/io</c> across the update, every write the process made (files,
/// lists, renames' data, anything on the console). The launcher runs in a headless engine with the host's frame
/// policy: 60 frames per second, continuations run in the wait between frames. The two alternate, three times each
/// by default; the figures are the medians.
/// </para>
/// <para>Run: <c>dotnet run -c Release --project bench -- launcher-files [files ...] [--repeat N]</c>; 1,000 and 16,000 files by default.</para>
/// </remarks>
internal static class ManyFilesMeasurement
{
    public const string Command = "launcher-files";
    public const string ChildCommand = "launcher-files-run";

    private const string LauncherMode = "launcher";
    private const string BaselineMode = "httpclient";
    /// <summary>
    /// Limits both the engine's loop in the child and the parent's wait for the whole child. The
    /// parent's wait also covers the child's start-up.
    /// </summary>
    private static readonly TimeSpan s_patience = TimeSpan.FromMinutes(10);

    /// <summary>
    /// The first argument is the command itself, so parsing starts at index 1. Apart from "--repeat
    /// N", each argument must be an integer or int.Parse throws, and so does a trailing "--repeat"
    /// without a number. For example, "launcher-files 500 --repeat 5" measures 500 files with five
    /// runs of each mode.
    /// </summary>
    public static int Run(string[] args)
    {
        var counts = new List<int>();
        int repeats = 3;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--repeat" && i + 1 < args.Length)
            {
                repeats = int.Parse(args[++i], CultureInfo.InvariantCulture);
            }
            else
            {
                counts.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
            }
        }

        if (counts.Count == 0)
        {
            counts.AddRange([1000, 16000]);
        }

        // The rows are held back until all counts are done, because each child's progress line
        // would otherwise break up the table.
        var rows = new List<string>();
        foreach (int count in counts)
        {
            rows.Add(Measure(count, repeats));
        }

        Console.WriteLine();
        Console.WriteLine($"medians of {repeats} runs each, launcher at 60 frames/s with idle continuations:");
        Console.WriteLine("| files | content | launcher | HttpClient | ratio | launcher wrote | HttpClient wrote |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        rows.ForEach(Console.WriteLine);
        return 0;
    }

    /// <summary>The child: one update into an empty data folder; prints its seconds and the bytes it wrote.</summary>
    public static int RunChild(string[] args)
    {
        // Exactly five arguments are required; the first, the command, is ignored.
        if (args is not [_, string mode, string url, string certificate, string dataFolder])
        {
            Console.Error.WriteLine($"usage: {ChildCommand} {LauncherMode}|{BaselineMode} <url> <certificate> <data folder>");
            return 2;
        }

        // The counter is read outside the timed span, and the result line is printed after the
        // second reading, so neither affects the figures. Where there is no counter both readings
        // are -1 and the difference is 0.
        long before = WrittenBytes();
        var watch = Stopwatch.StartNew();
        int files = mode == LauncherMode ? UpdateWithLauncher(url, certificate, dataFolder) : UpdateWithHttpClient(url, certificate, dataFolder);
        watch.Stop();
        long written = WrittenBytes() - before;
        // Gives, for example, "1000 2.345 67890": files, seconds, bytes. The invariant culture
        // keeps the decimal point whatever the system's locale, as the parent's parsing expects.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{files} {watch.Elapsed.TotalSeconds:F3} {written}"));
        return 0;
    }

    private static string Measure(int count, int repeats)
    {
        string root = Path.Combine(Path.GetTempPath(), "quillon-bench-files-" + Guid.NewGuid().ToString("N"));
        try
        {
            string published = Directory.CreateDirectory(Path.Combine(root, "published")).FullName;
            var files = new List<PublishedFile>(count);
            long content = 0;
            for (int i = 0; i < count; i++)
            {
                // The index makes each content, and so each MD5, different. File 7 is "t00007.bin"
                // and holds the 12 bytes of "tiny file 7" and a newline.
                byte[] bytes = System.Text.Encoding.ASCII.GetBytes($"tiny file {i}\n");
                string name = $"t{i:D5}.bin";
                File.WriteAllBytes(Path.Combine(published, name), bytes);
                files.Add(new PublishedFile(name, Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.Length));
                content += bytes.Length;
            }

            File.WriteAllText(Path.Combine(published, Publisher.VerFileName), Publisher.FormatVerFile(files));
            var server = UpdateServer.UpdateServer.StartAsync(new UpdateServerOptions { Folder = published }).GetAwaiter().GetResult();
            var launcher = new List<(double Seconds, long Written)>();
            var baseline = new List<(double Seconds, long Written)>();
            try
            {
                for (int r = 0; r < repeats; r++)
                {
                    // The launcher is given the server's base address, while the HttpClient run is
                    // given the folder's, against which it resolves file names directly. Both use
                    // the same data folder, which RunChildProcess deletes before each start.
                    launcher.Add(RunChildProcess(LauncherMode, server.BaseUrl.ToString(), server.CertificatePath, Path.Combine(root, "data"), count));
                    baseline.Add(RunChildProcess(BaselineMode, server.FolderUrl.ToString(), server.CertificatePath, Path.Combine(root, "data"), count));
                }
            }
            finally
            {
                // The server is stopped even when a child fails, and before the outer block
                // deletes the folder it serves.
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }

            // Time and bytes get separate medians, so the two figures in a row may come from
            // different runs.
            var (launcherSeconds, launcherWritten) = (Median(launcher.Select(m => m.Seconds)), Median(launcher.Select(m => (double)m.Written)));
            var (baselineSeconds, baselineWritten) = (Median(baseline.Select(m => m.Seconds)), Median(baseline.Select(m => (double)m.Written)));
            return string.Create(
                CultureInfo.InvariantCulture,
                $"| {count:N0} | {content / 1e6:F2} MB | {launcherSeconds:F2} s | {baselineSeconds:F2} s | {launcherSeconds / baselineSeconds:F2} | {launcherWritten / 1e6:F2} MB | {baselineWritten / 1e6:F2} MB |");
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    private static (double Seconds, long Written) RunChildProcess(string mode, string url, string certificate, string dataFolder, int count)
    {
        if (Directory.Exists(dataFolder))
        {
            Directory.Delete(dataFolder, recursive: true);
        }

        // Under the "dotnet" host the process path is the host, not this program, so the
        // assembly's path must come first among the arguments. A native executable needs no such
        // argument.
        string self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(ManyFilesMeasurement).Assembly.Location);
        }

        foreach (string arg in (string[])[ChildCommand, mode, url, certificate, dataFolder])
        {
            start.ArgumentList.Add(arg);
        }

        using var child = Process.Start(start) ?? throw new InvalidOperationException("The child did not start.");
        // Reading starts before the wait: a child that filled the output pipe with nobody reading
        // would block and never exit.
        Task<string> output = child.StandardOutput.ReadToEndAsync();
        if (!child.WaitForExit(s_patience))
        {
            child.Kill(entireProcessTree: true);
            throw new TimeoutException($"The {mode} update of {count} files did not end in time.");
        }

        // Only the last line is the result; anything the child printed earlier is skipped.
        string[] fields = output.Result.Trim().Split('\n')[^1].Split(' ');
        // The count exposes a partial update even when the exit code is 0: the launcher run
        // reports -1 on failure, and the HttpClient run counts only files whose MD5 matched. The
        // number of fields is checked first, so that a malformed line is reported with its output.
        if (child.ExitCode != 0 || fields.Length != 3 || int.Parse(fields[0], CultureInfo.InvariantCulture) != count)
        {
            throw new InvalidOperationException($"The {mode} update of {count} files failed: {output.Result}");
        }

        var measured = (double.Parse(fields[1], CultureInfo.InvariantCulture), long.Parse(fields[2], CultureInfo.InvariantCulture));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{count} files, {mode}: {measured.Item1:F2} s, {measured.Item2 / 1e6:F2} MB written"));
        return measured;
    }

    /// <summary>
    /// Sets process-wide state before the engine starts, which suits a child that runs a single
    /// update.
    /// </summary>
    private static int UpdateWithLauncher(string baseUrl, string certificate, string dataFolder)
    {
        AppServices.PersistentDataPath = dataFolder;
        AppServices.UpdateServerUrl = baseUrl;
        AppServices.Platform = Platform.LinuxPlayer;
        WebRequest.TrustCertificateFile(certificate);
        Log.WriteToConsole = false;

        // Null means no report yet. A reported failure and a run that reaches the time limit both
        // end in -1, which the parent rejects.
        bool? report = null;
        using var engine = new GameEngine(new EngineOptions { RunContinuationsWhenIdle = true });
        engine.Scene.Add(new StartStep(() => ResourceUpdate.Instance.StartUpdate(done => report = done)));
        engine.RunUntil(() => report is not null, s_patience);
        return report == true ? ResourceUpdate.Instance.curDownloadCount : -1;
    }

    private static int UpdateWithHttpClient(string folderUrl, string certificate, string dataFolder)
    {
        using var trusted = X509Certificate2.CreateFromPem(File.ReadAllText(certificate));
        using var client = TrustingHttpClient.Create(trusted);
        var folder = new Uri(folderUrl);
        string list = client.GetStringAsync(new Uri(folder, Publisher.VerFileName)).GetAwaiter().GetResult();
        Directory.CreateDirectory(dataFolder);
        int stored = 0;
        // Each line of the list starts with the name and the MD5, separated by "|"; later fields
        // are not needed here.
        foreach (string line in list.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] fields = line.Split('|');
            // Escaping keeps characters such as "#" or "?" in a name part of the path.
            byte[] body = client.GetByteArrayAsync(new Uri(folder, Uri.EscapeDataString(fields[0]))).GetAwaiter().GetResult();
            if (Convert.ToHexStringLower(MD5.HashData(body)) == fields[1])
            {
                File.WriteAllBytes(Path.Combine(dataFolder, fields[0]), body);
                stored++;
            }
        }

        string verFile = Path.Combine(dataFolder, Publisher.VerFileName);
        // Written under a temporary name and then renamed, so that the list appears under its real
        // name only once complete. The rename does not write the content again.
        File.WriteAllText(verFile + ".temp", list);
        File.Move(verFile + ".temp", verFile, overwrite: true);
        return stored;
    }

    /// <summary>Every byte the process has written so far (<c>wchar</c> of <c>/proc/self/io</c>), or -1 where there is none.</summary>
    private static long WrittenBytes()
    {
        if (!File.Exists("/proc/self/io"))
        {
            return -1;
        }

        foreach (string line in File.ReadLines("/proc/self/io"))
        {
            if (line.StartsWith("wchar:", StringComparison.Ordinal))
            {
                // For "wchar: 12345" the slice after the colon is " 12345", which is trimmed and
                // parsed.
                return long.Parse(line.AsSpan("wchar:".Length).Trim(), CultureInfo.InvariantCulture);
            }
        }

        return -1;
    }

    /// <summary>
    /// Takes the middle value, or the mean of the middle two: 1, 2, 10 gives 2, and 1, 2, 3, 10
    /// gives 2.5. It needs at least one value, since an empty sequence would index outside the
    /// array, so the repeat count must be 1 or more.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        double[] sorted = [.. values.Order()];
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
