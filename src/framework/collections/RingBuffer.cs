namespace Quillon;

/// <summary>
/// A fixed-size byte queue with a power-of-two capacity: bytes are written at one end and read at the other,
/// in the order written.
/// </summary>
/// <remarks>
/// Not safe for concurrent use; owners call it under their own lock. No operation allocates.
/// </remarks>
public sealed class RingBuffer : IDisposable
{
    private const int MaxCapacity = 1 << 30;

#pragma warning disable IDE1006 // the buffer's fields keep their documented names
    private readonly long capacity;
    private readonly byte[] buffer;
    private readonly bool exposable;

    /// <summary>Total bytes written since construction or the last <see cref="Flush"/>.</summary>
    private long write;

    /// <summary>Total bytes read since construction or the last <see cref="Flush"/>.</summary>
    private long read;

    private readonly long mask;
#pragma warning restore IDE1006

    /// <summary>
    /// Initializes an empty buffer whose capacity is the smallest power of two that is at least
    /// <paramref name="capacity"/> (and at least 2).
    /// </summary>
    /// <param name="capacity">The least number of bytes the buffer must hold.</param>
    /// <param name="exposable">Kept for callers; no operation consults it.</param>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="capacity"/> is above 2^30.</exception>
    public RingBuffer(int capacity, bool exposable = true)
    {
        if (capacity > MaxCapacity)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "The capacity must not exceed 2^30 bytes.");
        }

        this.capacity = GetPrime(capacity);
        buffer = new byte[this.capacity];
        this.exposable = exposable;
        mask = this.capacity - 1;
    }

    internal long Capacity => capacity;

    internal long WriteCursor => write;

    internal long ReadCursor => read;

    internal bool Exposable => exposable;

    internal ReadOnlySpan<byte> Storage => buffer;

    /// <summary>Tells whether <paramref name="count"/> bytes fit into the free space.</summary>
    /// <param name="count">The number of bytes to write.</param>
    /// <returns>True when the free space is at least <paramref name="count"/>.</returns>
    public bool CanWrite(int count) => GetCanWriteSize() >= count;

    /// <summary>
    /// Copies as many of <paramref name="count"/> bytes from <paramref name="buffer"/> as fit into the queue.
    /// </summary>
    /// <param name="buffer">The source bytes.</param>
    /// <param name="offset">Where the bytes start in <paramref name="buffer"/>.</param>
    /// <param name="count">How many bytes to write.</param>
    /// <returns>The number of bytes written.</returns>
    public int Write(byte[] buffer, int offset, int count)
    {
        GuardRange(buffer, offset, count);

        var n = (int)Math.Min(count, GetCanWriteSize());
        if (n <= 0)
        {
            return 0;
        }

        var start = (int)(write & mask);
        var source = buffer.AsSpan(offset, n);
        var first = (int)Math.Min(n, capacity - start);
        source[..first].CopyTo(this.buffer.AsSpan(start));
        source[first..].CopyTo(this.buffer);

        write += n;
        return n;
    }

    /// <summary>
    /// Moves as many of <paramref name="count"/> bytes as are queued into <paramref name="buffer"/>.
    /// </summary>
    /// <param name="buffer">The destination.</param>
    /// <param name="offset">Where to start writing in <paramref name="buffer"/>.</param>
    /// <param name="count">How many bytes to read.</param>
    /// <returns>The number of bytes read.</returns>
    public int Read(byte[] buffer, int offset, int count)
    {
        GuardRange(buffer, offset, count);

        var n = (int)Math.Min(count, GetCanReadSize());
        if (n <= 0)
        {
            return 0;
        }

        var start = (int)(read & mask);
        var destination = buffer.AsSpan(offset, n);
        var first = (int)Math.Min(n, capacity - start);
        this.buffer.AsSpan(start, first).CopyTo(destination);
        this.buffer.AsSpan(0, n - first).CopyTo(destination[first..]);

        read += n;
        return n;
    }

    /// <summary>Empties the buffer and zeroes its storage.</summary>
    public void Flush()
    {
        write = 0;
        read = 0;
        Array.Clear(buffer);
    }

    /// <summary>Empties the buffer, as <see cref="Flush"/> does; it stays usable afterwards.</summary>
    public void Dispose() => Flush();

    private static void GuardRange(byte[] buffer, int offset, int count)
    {
        Guard.Requires<ArgumentNullException>(buffer != null);
        Guard.Requires<ArgumentOutOfRangeException>(offset >= 0);
        Guard.Requires<ArgumentOutOfRangeException>(count >= 0);
        Guard.Requires<ArgumentOutOfRangeException>(buffer.Length - offset >= count);
    }

    private static long GetPrime(int min)
    {
        min = Math.Max(0, min);
        long size = 2;
        while (size < min)
        {
            size <<= 1;
        }

        return size;
    }

    private long GetCanWriteSize() => Math.Max(0, capacity - write + read);

    private long GetCanReadSize() => write - read;
}
