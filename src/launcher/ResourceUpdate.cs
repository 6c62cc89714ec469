using System.Security.Cryptography;
using Quillon.Engine;
using Resource.Update;

namespace Resource;

/// <summary>
/// The process-wide update singleton. A run fetches the server's version list, reads the local
/// one, downloads every needed file one after another into <see cref="localPath"/>, keeps the local list
/// on disk up to date with the finished files (rewritten at most every 250 ms, and always before the run
/// reports), and ends in exactly one report through the completion callback. Every step runs on the
/// engine's main thread.
/// </summary>
public class ResourceUpdate
{
    /// <summary>The web-request facility's name, at the start of the request error lines.</summary>
    private const string WebRequestName = "WebRequest";

    private const string TempSuffix = ".temp";

    /// <summary>
    /// The most bytes a version list may hold, the server's and the local one (8 MiB), counted after content
    /// decoding. A longer list fails to be read.
    /// </summary>
    public const int MaxVerFileLength = 8 * 1024 * 1024;

    /// <summary>
    /// The largest body (1 MiB) that is checked and stored while the next file's request is under way; a larger one
    /// is stored before the next request starts.
    /// </summary>
    internal const int OverlappedBodyLength = 1024 * 1024;

#pragma warning disable IDE1006 // the launcher's documented field names
    private static ResourceUpdate? instance;
#pragma warning restore IDE1006

    /// <summary>The update switch: when false, an update reports success without any request.</summary>
    public static bool HotUpdate = true;

    /// <summary>The channel name; it names the channel folder on the server and on the device.</summary>
    public static string curSDK = SDK_STR.Yarrow;

#pragma warning disable IDE1006 // the launcher's documented field names
    private readonly string remotePath;
#pragma warning restore IDE1006

    /// <summary>The local folder: the channel and platform folder under the app's persistent data folder.</summary>
    public string localPath;

#pragma warning disable IDE1006 // the launcher's documented field names
    private OrderedDictionary<string, CheckInfo> checkInfosLocal;

    private OrderedDictionary<string, CheckInfo> checkInfosRemote;
#pragma warning restore IDE1006

    /// <summary>The files to download in this run, in download order.</summary>
    public OrderedDictionary<string, CheckInfo> needUpdates;

    /// <summary>The sum of the listed sizes of <see cref="needUpdates"/>.</summary>
    public long totalSize;

    /// <summary>The number of files finished in this download run.</summary>
    public int curDownloadCount;

    /// <summary>The sum of the listed sizes of the files finished in this download run.</summary>
    public long curDownloadSize;

#pragma warning disable IDE1006 // the launcher's documented field names
    private readonly string verFileName;
#pragma warning restore IDE1006

    /// <summary>
    /// The current run, which holds the completion callback. Every step acts for the run it was started by, so
    /// a step of an earlier run never reports or works for a later one.
    /// </summary>
    private UpdateRun _run = new(null);

    /// <summary>
    /// Builds the folders from the update server's base URL, <see cref="curSDK"/> and the running
    /// platform, and three empty version lists.
    /// </summary>
    public ResourceUpdate()
    {
        string platformFolder = GetPlatformName(AppServices.Platform);
        string baseUrl = AppServices.UpdateServerUrl;
        if (!baseUrl.EndsWith('/'))
        {
            baseUrl += "/";
        }

        remotePath = baseUrl + "lumen-hot-update/" + curSDK + "/" + platformFolder;
        localPath = Path.Join(AppServices.PersistentDataPath, curSDK, platformFolder);
        checkInfosLocal = NewMap();
        checkInfosRemote = NewMap();
        needUpdates = NewMap();
        verFileName = "VerFile";
    }

    /// <summary>The singleton, made on first use.</summary>
    public static ResourceUpdate Instance => instance ??= new ResourceUpdate();

    /// <summary>Starts a run that ends in one call of <paramref name="complete"/>.</summary>
    /// <param name="complete">The completion callback: true when every needed file is in; may be null.</param>
    public void StartUpdate(Action<bool>? complete)
    {
        // Called again before the earlier run reported: that run ends here, its callback dropped.
        _run.Replace();
        var run = new UpdateRun(complete);
        _run = run;
        run.Step(() =>
        {
            if (HotUpdate)
            {
                RemoteVerFile(run);
            }
            else
            {
                run.Done(true);
            }
        });
    }

    /// <summary>Fetches and reads the server's version list, then goes on to <see cref="LocalVerFile()"/>.</summary>
    public void RemoteVerFile() => RemoteVerFile(_run);

    private void RemoteVerFile(UpdateRun run)
    {
        string url = Path.Join(remotePath, verFileName);
        if (!url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            // The list and the checksums that vouch for the downloaded code come only over TLS.
            UpdateLog.Error(WebRequestName + " " + url + " err the update server's URL is not an HTTPS address");
            run.Done(false);
            return;
        }

        WebRequestText(url, (success, text) => run.Step(() =>
        {
            if (!success)
            {
                run.Done(false);
                return;
            }

            OrderedDictionary<string, CheckInfo>? map = null;
            if (ParserVerFile(text, ref map))
            {
                checkInfosRemote = map!;
                LocalVerFile(run);
            }
            else
            {
                run.Fail("the server's list " + url + " holds no usable line");
            }
        }));
    }

    /// <summary>Reads the local version list when there is one, then goes on to <see cref="CheckVerFile()"/>.</summary>
    public void LocalVerFile() => LocalVerFile(_run);

    private void LocalVerFile(UpdateRun run)
    {
        string p = Path.Join(localPath, verFileName);
        if (!File.Exists(p))
        {
            CheckVerFile(run);
            return;
        }

        string requestPath = AppServices.Platform == Platform.Android ? "file://" + p : p;
        WebRequestText(requestPath, (success, text) => run.Step(() =>
        {
            if (!success)
            {
                // An unreadable local list counts as a missing one; the next rewrite replaces it.
                UpdateLog.Error("localPath == " + localPath);
                UpdateLog.Error("verFileName == " + verFileName);
                CheckVerFile(run);
                return;
            }

            OrderedDictionary<string, CheckInfo>? map = null;
            if (ParserVerFile(text, ref map))
            {
                checkInfosLocal = map!;
            }

            CheckVerFile(run);
        }));
    }

    /// <summary>
    /// Replaces the referenced map with the entries read from <paramref name="text"/>. Lines with
    /// fewer than three "|"-separated fields, an empty field, or a size that is not a 32-bit
    /// decimal number are skipped; a name listed twice keeps its first entry.
    /// </summary>
    /// <param name="text">The list's text; may be null.</param>
    /// <param name="checkInfoDic">Set to the new map, or to null when <paramref name="text"/> is null or empty.</param>
    /// <returns>True when at least one entry was read.</returns>
    public bool ParserVerFile(string? text, ref OrderedDictionary<string, CheckInfo>? checkInfoDic)
    {
        if (string.IsNullOrEmpty(text))
        {
            checkInfoDic = null;
            return false;
        }

        checkInfoDic = VerFileFormat.Parse(text);
        return checkInfoDic.Count > 0;
    }

    /// <summary>
    /// Fills <see cref="needUpdates"/> with the server's entries whose name the local list lacks
    /// or whose checksum text differs, sums <see cref="totalSize"/>, then reports success at once
    /// when nothing is needed or starts <see cref="DownLoadFile()"/>.
    /// </summary>
    public void CheckVerFile() => CheckVerFile(_run);

    private void CheckVerFile(UpdateRun run)
    {
        totalSize = VerFileFormat.Compare(checkInfosRemote, checkInfosLocal, needUpdates);
        if (needUpdates.Count == 0)
        {
            run.Done(true);
        }
        else
        {
            DownLoadFile(run);
        }
    }

    /// <summary>Writes the local version list through "VerFile.temp".</summary>
    /// <exception cref="IOException">A file-system failure; the previous list is then untouched.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the list may not be written.</exception>
    public void WriteVerFile() => WriteLocalList();

    /// <summary>Writes the local version list through "VerFile.temp"; returns the bytes of the list.</summary>
    private long WriteLocalList()
    {
        string dest = Path.Join(localPath, verFileName);
        string temp = dest + TempSuffix;
        if (File.Exists(temp))
        {
            File.Delete(temp);
        }

        // The whole text, encoded as UTF-8 without a byte-order mark, goes out in one write.
        byte[] text = VerFileFormat.Encoding.GetBytes(VerFileFormat.Build(checkInfosLocal));
        using (var handle = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write))
        {
            RandomAccess.Write(handle, text, 0);
        }

        // One rename replaces the old list, so a stop at any moment leaves a whole list behind.
        File.Move(temp, dest, overwrite: true);
        return text.Length;
    }

    /// <summary>
    /// The download run over <see cref="needUpdates"/>: one file at a time, each checked against
    /// its listed MD5 digest before it is stored and recorded.
    /// </summary>
    public void DownLoadFile() => _ = DownloadRunAsync(_run);

    /// <summary>
    /// Drops <paramref name="name"/> from the local list and rewrites it, so that the next start downloads the
    /// file again. The list on disk is the record: a start with the update switched off has not read it.
    /// </summary>
    /// <returns>Whether the local list held the name.</returns>
    /// <exception cref="IOException">A file-system failure; the previous list is then untouched.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the list may not be read or written.</exception>
    internal bool ForgetLocal(string name)
    {
        string p = Path.Join(localPath, verFileName);
        if (!checkInfosLocal.ContainsKey(name) && new FileInfo(p) is { Exists: true, Length: <= MaxVerFileLength })
        {
            OrderedDictionary<string, CheckInfo>? map = null;
            if (ParserVerFile(File.ReadAllText(p), ref map))
            {
                checkInfosLocal = map!;
            }
        }

        if (!checkInfosLocal.Remove(name))
        {
            return false;
        }

        WriteVerFile();
        return true;
    }

    /// <summary>Does nothing.</summary>
    public void GetUpdateFiles()
    {
    }

    /// <summary>
    /// Fetches <paramref name="path"/> (an HTTPS URL, a "file://" URL or a local path) and hands its
    /// text to <paramref name="complete"/> on the main thread: true and the text on success, false
    /// and null after an error line. A text longer than <see cref="MaxVerFileLength"/> bytes fails.
    /// </summary>
    /// <param name="path">What to fetch.</param>
    /// <param name="complete">Called once with the outcome.</param>
    public static void WebRequestText(string path, Action<bool, string?> complete)
    {
        ArgumentNullException.ThrowIfNull(complete);
        _ = WebRequestTextAsync(path, complete);
    }

    /// <summary>The platform folder of a platform.</summary>
    /// <param name="platform">The platform the app runs on.</param>
    /// <returns>"Android", "IOS", "Windows", "MacOSX" (the macOS editor only), or "未知".</returns>
    public static string GetPlatformName(Platform platform) => platform switch
    {
        Platform.MacOSEditor => "MacOSX",
        Platform.WindowsPlayer or Platform.WindowsEditor => "Windows",
        Platform.IPhonePlayer => "IOS",
        Platform.Android => "Android",
        _ => "未知",
    };

    /// <summary>The clock of the local list's rewrites during a download run; tests set their own.</summary>
    internal TimeProvider ListClock { get; set; } = TimeProvider.System;

    /// <summary>The least time between two rewrites of the local list during a download run.</summary>
    internal TimeSpan ListInterval { get; set; } = VerFileRewrites.DefaultInterval;

    /// <summary>The local version list, for tests.</summary>
    internal OrderedDictionary<string, CheckInfo> CheckInfosLocal
    {
        get => checkInfosLocal;
        set => checkInfosLocal = value;
    }

    /// <summary>Forgets the singleton, so the next <see cref="Instance"/> is built from the current settings.</summary>
    internal static void ResetInstance() => instance = null;

    /// <summary>
    /// Fetches a text and hands it to <paramref name="complete"/>. Nothing escapes: a request that fails in any
    /// way, a body that does not decode, and a callback that throws each end in a logged line.
    /// </summary>
    private static async Task WebRequestTextAsync(string path, Action<bool, string?> complete)
    {
        string? text = null;
        string? problem;
        try
        {
            using WebRequest request = WebRequest.Get(path);
            request.MaxBodyLength = MaxVerFileLength;
            await request.Send();
            problem = !request.IsDone ? "the request did not finish"
                : request.IsBodyTooLong ? "longer than the version list's limit of " + MaxVerFileLength + " bytes"
                : request.Error.Length != 0 ? request.Error
                : request.TryGetText(out text, out string undecodable) ? null
                : undecodable;
        }
        catch (Exception e)
        {
            problem = e.GetType().Name + ": " + e.Message;
        }

        if (problem is not null)
        {
            UpdateLog.Error(WebRequestName + " " + path + " err " + problem);
            text = null;
        }

        try
        {
            complete(problem is null, text);
        }
        catch (Exception e)
        {
            UpdateLog.Error(WebRequestName + " " + path + ": the callback failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private void DownLoadFile(UpdateRun run) => _ = DownloadRunAsync(run);

    /// <summary>The download run; whatever it throws ends the run with its reason, so nothing escapes.</summary>
    private async Task DownloadRunAsync(UpdateRun run)
    {
        try
        {
            await DownloadFilesAsync(run);
        }
        catch (Exception e)
        {
            run.Fail(e);
        }
    }

    private async Task DownloadFilesAsync(UpdateRun run)
    {
        curDownloadSize = 0;
        curDownloadCount = 0;
        if (!TryFileSystem(run, () => Directory.CreateDirectory(localPath)))
        {
            return;
        }

        // A completion callback may start the next run, which refills needUpdates.
        KeyValuePair<string, CheckInfo>[] needed = [.. needUpdates];
        var rewrites = new VerFileRewrites(WriteLocalList, ListClock, ListInterval, OnMainThread(run));
        run.OnEnding(() => RecordFinished(rewrites));

        // One request in flight at a time. The next file's request starts as soon as this one's body is in, while
        // the body is checked and stored, when the body is small; a larger one is stored first. So the memory a run
        // needs is about that of its largest file, plus OverlappedBodyLength, whatever the server sends.
        (WebRequest Request, EngineOperation Sent)? ahead = null;
        try
        {
            for (int i = 0; i < needed.Length; i++)
            {
                var (name, entry) = needed[i];
                string? path = LocalFileOf(name);
                if (path is null)
                {
                    LogRefused(name);
                    continue;
                }

                var (request, sent) = ahead ?? Send(name, entry);
                ahead = null;
                using (request)
                {
                    await sent;
                    if (run.IsOver)
                    {
                        return;
                    }

                    if (request.IsDone && request.Error.Length == 0 && request.Bytes.Length <= OverlappedBodyLength
                        && i + 1 < needed.Length && LocalFileOf(needed[i + 1].Key) is not null)
                    {
                        ahead = Send(needed[i + 1].Key, needed[i + 1].Value);
                    }

                    string? problem = !request.IsDone ? "the request did not finish"
                        : request.IsBodyTooLong ? "longer than its listed size (" + entry.length + " bytes)"
                        : request.Error.Length != 0 ? request.Error
                        : Md5Problem(request.Bytes, entry.md5);
                    if (problem is not null)
                    {
                        UpdateLog.Info(name + ": " + problem);
                        UpdateLog.Error(WebRequestName + " " + name);
                    }
                    else if (!Store(run, rewrites, name, path, request.Bytes) || run.IsOver)
                    {
                        return;
                    }
                }
            }
        }
        finally
        {
            ahead?.Request.Dispose();
        }

        // A run that did not bring every needed file in fails, after recording those that came.
        if (TryFileSystem(run, rewrites.Flush))
        {
            run.Done(false);
        }
    }

    /// <summary>Starts the request of a listed file.</summary>
    private (WebRequest Request, EngineOperation Sent) Send(string name, CheckInfo entry)
    {
        var request = WebRequest.Get(remotePath + "/" + Uri.EscapeDataString(name));
        request.MaxBodyLength = Math.Max(0, entry.length);
        return (request, request.Send());
    }

    /// <summary>Where a listed file is stored; null for a name the launcher refuses.</summary>
    private string? LocalFileOf(string name) => IsReserved(name) ? null : FileNames.PathIn(localPath, name);

    private void LogRefused(string name)
    {
        string reason = IsReserved(name) ? "the name is the launcher's own list" : FileNames.Refusal(name) ?? "the name does not land in the local folder";
        UpdateLog.Info(name + ": refused: " + reason);
        UpdateLog.Error(WebRequestName + " " + name);
    }

    /// <summary>Writes a checked file and records it; false when the file system failed and the run has ended.</summary>
    private bool Store(UpdateRun run, VerFileRewrites rewrites, string name, string path, byte[] body) =>
        TryFileSystem(run, () => File.WriteAllBytes(path, body)) && TryFileSystem(run, () => CompleteSingle(run, rewrites, name, body.Length));

    private void CompleteSingle(UpdateRun run, VerFileRewrites rewrites, string bundleName, long storedBytes)
    {
        if (checkInfosRemote.TryGetValue(bundleName, out CheckInfo? info))
        {
            checkInfosLocal[bundleName] = info;
            curDownloadCount += 1;
            curDownloadSize += info.length;
            rewrites.Recorded(storedBytes, VerFileFormat.LineByteCount(bundleName, info));
        }

        if (curDownloadCount == needUpdates.Count)
        {
            rewrites.Flush();
            run.Done(true);
        }
    }

    /// <summary>As a download run ends, however it ends: the files it brought in go into the list on disk.</summary>
    private void RecordFinished(VerFileRewrites rewrites)
    {
        try
        {
            rewrites.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UpdateLog.Error("ResourceUpdate: cannot record the finished files in " + Path.Join(localPath, verFileName) + ": " + e.Message);
        }
        finally
        {
            rewrites.Dispose();
        }
    }

    /// <summary>
    /// How a rewrite that falls due between two files reaches the main thread, as a step of <paramref name="run"/>;
    /// null off the engine's main thread, where only finished files rewrite the list.
    /// </summary>
    private Action<Action>? OnMainThread(UpdateRun run) => SynchronizationContext.Current is { } main
        ? rewrite => main.Post(_ => run.Step(() => TryFileSystem(run, rewrite)), null)
        : null;

    /// <summary>
    /// Runs a file-system step of <paramref name="run"/>; a failure is logged and reported, and ends the run.
    /// </summary>
    private bool TryFileSystem(UpdateRun run, Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            run.Fail("cannot write to " + localPath + ": " + e.Message);
            return false;
        }
    }

    private bool IsReserved(string name) =>
        string.Equals(name, verFileName, StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, verFileName + TempSuffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>Null when the MD5 digest of <paramref name="body"/> is <paramref name="md5"/> (hexadecimal, either case).</summary>
    private static string? Md5Problem(byte[] body, string md5)
    {
        // Arrays, not stackalloc: a stackalloc turns the unused-member check off for the whole class.
        Span<byte> actual = new byte[MD5.HashSizeInBytes];
        MD5.HashData(body, actual);
        Span<byte> listed = new byte[MD5.HashSizeInBytes];
        bool matches = md5.Length == 2 * MD5.HashSizeInBytes
            && Convert.FromHexString(md5, listed, out _, out int written) == System.Buffers.OperationStatus.Done
            && written == listed.Length
            && actual.SequenceEqual(listed);
        return matches ? null : "checksum mismatch: received " + Convert.ToHexStringLower(actual) + ", listed " + md5;
    }

    private static OrderedDictionary<string, CheckInfo> NewMap() => new(StringComparer.Ordinal);

#pragma warning disable IDE0051 // one of the update's fixed operations; it does nothing and nothing calls it
    private void SecondFunc()
    {
    }
#pragma warning restore IDE0051
}
