/*
 * Lets WebRequest restart its idle timer as body data comes in: both array overloads forward to
 * the span and memory reads, which pass their count through Arrived before returning it. Disposing
 * this view leaves inner open, so the code that opened inner must close it.
 */
namespace Quillon.Engine;

/// <summary>A read-only view of a stream that calls <c>progress</c> each time a read brings at least one byte.</summary>
internal sealed class ProgressStream(Stream inner, Action progress) : Stream
{
    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    /// <summary>
    /// Since the length can't be asked for here, BoundedBody is given the announced length as a
    /// separate argument.
    /// </summary>
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer) => Arrived(inner.Read(buffer));

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        Arrived(await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false));

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    /// <summary>
    /// A count of 0 normally means the end of the stream, which is no progress, so the callback is
    /// skipped and the idle limit keeps running.
    /// </summary>
    private int Arrived(int count)
    {
        if (count > 0)
        {
            progress();
        }

        return count;
    }
}
