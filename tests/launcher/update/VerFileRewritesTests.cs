using Microsoft.Extensions.Time.Testing;
using Resource.Update;

namespace Quillon.Launcher.Tests.Update;

/// <summary>When the local list is rewritten during a download run: the clock is a fake one, moved by hand.</summary>
public sealed class VerFileRewritesTests : IDisposable
{
    private const int LineBytes = 50;
    private static readonly TimeSpan s_interval = TimeSpan.FromMilliseconds(250);

    private readonly FakeTimeProvider _time = new();
    private readonly Queue<Action> _mainThread = new();
    private readonly List<int> _written = [];
    private readonly VerFileRewrites _rewrites;
    private int _recorded;

    public VerFileRewritesTests() => _rewrites = new VerFileRewrites(Write, _time, s_interval, _mainThread.Enqueue);

    public void Dispose() => _rewrites.Dispose();

    [Fact]
    public void FirstFinishedFile_IsWrittenAtOnce_TheNextOnesOnceTheIntervalHasPassed()
    {
        Record(fileBytes: 1000);
        Assert.Equal([1], _written);

        _time.Advance(TimeSpan.FromMilliseconds(100));
        Record(fileBytes: 1000);
        _time.Advance(TimeSpan.FromMilliseconds(100));
        Record(fileBytes: 1000);
        Assert.Equal([1], _written);
        Assert.True(_rewrites.IsPending);

        _time.Advance(TimeSpan.FromMilliseconds(50));
        Record(fileBytes: 1000);
        Assert.Equal([1, 4], _written);
        Assert.False(_rewrites.IsPending);

        // The timer's rewrite, come meanwhile, finds nothing left to write.
        RunMainThread();
        Assert.Equal([1, 4], _written);
    }

    [Fact]
    public void FileFinishedInsideTheInterval_IsWrittenByTheTimer_OnTheMainThread_WithoutAnotherFile()
    {
        Record(fileBytes: 1000);
        _time.Advance(TimeSpan.FromMilliseconds(10));
        Record(fileBytes: 1000);

        _time.Advance(TimeSpan.FromMilliseconds(239));
        Assert.Empty(_mainThread);

        _time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal([1], _written);
        RunMainThread();
        Assert.Equal([1, 2], _written);

        // Nothing new: the timer stays quiet.
        _time.Advance(TimeSpan.FromSeconds(5));
        RunMainThread();
        Assert.Equal([1, 2], _written);
    }

    [Fact]
    public void RewriteWaitsForFilesThatBringASixteenthOfTheListsBytes_SoTheBytesWrittenGrowWithTheFiles()
    {
        for (int i = 0; i < 64; i++)
        {
            Record(fileBytes: 0);
        }

        _time.Advance(TimeSpan.FromSeconds(10));
        RunMainThread();
        Assert.Equal([1, 64], _written);

        // The list holds 64 lines of 50 bytes: the next rewrite waits for files and lines of 3200 / 16 bytes.
        for (int i = 0; i < 3; i++)
        {
            _time.Advance(TimeSpan.FromSeconds(1));
            Record(fileBytes: 0);
        }

        Assert.Equal([1, 64], _written);
        Assert.Empty(_mainThread);
        _time.Advance(TimeSpan.FromSeconds(1));
        Record(fileBytes: 0);
        Assert.Equal([1, 64, 68], _written);
    }

    [Theory]
    [InlineData(16_000, 0.5)]
    [InlineData(16_000, 50)]
    [InlineData(64_000, 0.5)]
    public void WhateverTheLinksSpeed_TheRewritesWriteAtMostSixteenTimesWhatTheFilesAndTheirLinesBring(int files, double millisecondsPerFile)
    {
        const int FileBytes = 12;
        for (int i = 0; i < files; i++)
        {
            _time.Advance(TimeSpan.FromMilliseconds(millisecondsPerFile));
            RunMainThread();
            Record(FileBytes);
        }

        _rewrites.Flush();

        // Each rewrite after the first is at most Share + 1 times what came since the one before; the last one, after
        // the last file, at most the whole list.
        long listBytes = _written.Sum(lines => (long)lines * LineBytes);
        long brought = (long)files * (FileBytes + LineBytes);
        Assert.InRange(listBytes, 0, ((VerFileRewrites.Share + 2) * brought) + LineBytes);
        Assert.Equal(files, _written[^1]);
    }

    [Fact]
    public void Flush_WritesWhatIsPending_AndOnlyThen()
    {
        _rewrites.Flush();
        Assert.Empty(_written);

        Record(fileBytes: 10);
        Record(fileBytes: 10);
        _rewrites.Flush();
        _rewrites.Flush();

        Assert.Equal([1, 2], _written);
    }

    [Fact]
    public void RewriteThatComesAfterTheEnd_DoesNothing()
    {
        Record(fileBytes: 1000);
        Record(fileBytes: 1000);
        _time.Advance(s_interval);
        _rewrites.Dispose();
        RunMainThread();

        Assert.Equal([1], _written);
    }

    [Fact]
    public void WithoutAMainThreadToPostTo_OnlyAFinishedFileOrAFlushWrites()
    {
        using var rewrites = new VerFileRewrites(Write, _time, s_interval, post: null);
        Record(rewrites, fileBytes: 1000);
        Record(rewrites, fileBytes: 1000);
        _time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal([1], _written);

        Record(rewrites, fileBytes: 1000);
        Assert.Equal([1, 3], _written);
    }

    [Fact]
    public void FailedWrite_KeepsTheFilesPending_AndTheNextRewriteTriesAgain()
    {
        bool fail = false;
        using var rewrites = new VerFileRewrites(() => fail ? throw new IOException("disk full") : Write(), _time, s_interval, post: null);
        Record(rewrites, fileBytes: 1000);
        fail = true;
        _time.Advance(s_interval);
        Assert.Throws<IOException>(() => Record(rewrites, fileBytes: 1000));
        Assert.True(rewrites.IsPending);

        fail = false;
        rewrites.Flush();
        Assert.Equal([1, 2], _written);
    }

    private void Record(long fileBytes) => Record(_rewrites, fileBytes);

    private void Record(VerFileRewrites rewrites, long fileBytes)
    {
        _recorded++;
        rewrites.Recorded(fileBytes, LineBytes);
    }

    private long Write()
    {
        _written.Add(_recorded);
        return (long)_recorded * LineBytes;
    }

    private void RunMainThread()
    {
        while (_mainThread.TryDequeue(out Action? step))
        {
            step();
        }
    }
}
