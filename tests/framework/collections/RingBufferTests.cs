/*
 * Checks the RingBuffer contract: capacity rounding, partial transfers, wrapping at the end of
 * storage, argument checks, disposal and freedom from allocation. Most tests write a run of
 * distinct bytes and compare what Read returns, so lost, repeated or reordered bytes show up.
 * AtPosition first moves both cursors forward, which lets a test choose where in storage the wrap
 * falls.
 */
namespace Quillon.Tests;

public class RingBufferTests
{
    /// <summary>
    /// Counts up from first, so Bytes(5, 10) gives 10 to 14. Values over 255 would wrap in the
    /// cast, so keep first + count at or below 256 if the bytes must simply ascend.
    /// </summary>
    private static byte[] Bytes(int count, int first = 1)
        => Enumerable.Range(first, count).Select(i => (byte)i).ToArray();

    /// <summary>A buffer whose cursors both stand at <paramref name="position"/>.</summary>
    private static RingBuffer AtPosition(int capacity, int position)
    {
        // position may not exceed the rounded capacity, since Write would then take fewer bytes
        // and the first assertion fails.
        var buffer = new RingBuffer(capacity);
        var scratch = new byte[position];
        Assert.Equal(position, buffer.Write(scratch, 0, position));
        Assert.Equal(position, buffer.Read(scratch, 0, position));
        return buffer;
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(-5, 2)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(1000, 1024)]
    [InlineData(65536, 65536)]
    [InlineData(65537, 131072)]
    public void Constructor_RoundsCapacityUpToAPowerOfTwo(int requested, long capacity)
    {
        var buffer = new RingBuffer(requested);
        Assert.Equal(capacity, buffer.Capacity);
        Assert.True(buffer.CanWrite((int)capacity));
        Assert.False(buffer.CanWrite((int)capacity + 1));
    }

    [Fact]
    public void Constructor_RefusesCapacityAbove2Pow30()
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => new RingBuffer((1 << 30) + 1));
        Assert.Equal("capacity", ex.ParamName);
    }

    [Fact]
    public void Write_FillsUpToCapacity_ThenReadReturnsBytesInOrder()
    {
        var buffer = new RingBuffer(8);
        Assert.Equal(5, buffer.Write(Bytes(5), 0, 5));
        Assert.True(buffer.CanWrite(3));
        Assert.False(buffer.CanWrite(4));
        // Five bytes are held, so 3 of the 6 offered fit: 6, 7 and 8 go in, and 9 to 11 are left
        // out.
        Assert.Equal(3, buffer.Write(Bytes(6, 6), 0, 6));
        Assert.False(buffer.CanWrite(1));
        // Zero and negative counts fit even in a full buffer.
        Assert.True(buffer.CanWrite(0));
        Assert.True(buffer.CanWrite(-1));
        Assert.Equal(0, buffer.Write(Bytes(1), 0, 1));

        var output = new byte[16];
        Assert.Equal(8, buffer.Read(output, 0, 16));
        Assert.Equal(Bytes(8), output[..8]);
        Assert.Equal(0, buffer.Read(output, 0, 16));
    }

    [Fact]
    public void Write_AcrossTheEnd_WrapsIntoTheStart()
    {
        var buffer = AtPosition(8, 6);
        // From index 6 of 8, two bytes fill the end of storage and the other three continue at
        // index 0.
        Assert.Equal(5, buffer.Write(Bytes(5, 10), 0, 5));

        var storage = buffer.Storage.ToArray();
        Assert.Equal(new byte[] { 10, 11 }, storage[6..8]);
        Assert.Equal(new byte[] { 12, 13, 14 }, storage[0..3]);

        var output = new byte[5];
        Assert.Equal(5, buffer.Read(output, 0, 5));
        Assert.Equal(Bytes(5, 10), output);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(13)]
    public void WriteAndRead_ExactlyCapacityFromAnOddPosition_KeepOrder(int position)
    {
        var buffer = AtPosition(16, position);
        Assert.Equal(16, buffer.Write(Bytes(16, 100), 0, 16));
        var output = new byte[20];
        Assert.Equal(16, buffer.Read(output, 2, 18));
        Assert.Equal(Bytes(16, 100), output[2..18]);
        // The cursor keeps counting past the capacity instead of wrapping: from 3 it reaches 19 in
        // a buffer of 16.
        Assert.Equal(position + 16, buffer.ReadCursor);
    }

    [Fact]
    public void WriteAndRead_HonourOffsets()
    {
        var buffer = new RingBuffer(8);
        Assert.Equal(3, buffer.Write(Bytes(6), 2, 3));
        var output = new byte[5];
        Assert.Equal(3, buffer.Read(output, 1, 4));
        Assert.Equal(new byte[] { 0, 3, 4, 5, 0 }, output);
    }

    /// <summary>
    /// The last two rows cover the range end: 2 + 3 exceeds length 4, and offset 5 is refused even
    /// though count is 0.
    /// </summary>
    public static TheoryData<byte[]?, int, int, Type> BadArguments => new()
    {
        { null, 0, 0, typeof(ArgumentNullException) },
        { new byte[4], -1, 1, typeof(ArgumentOutOfRangeException) },
        { new byte[4], 0, -1, typeof(ArgumentOutOfRangeException) },
        { new byte[4], 2, 3, typeof(ArgumentOutOfRangeException) },
        { new byte[4], 5, 0, typeof(ArgumentOutOfRangeException) },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void WriteAndRead_RefuseBadArguments_AndChangeNothing(byte[]? array, int offset, int count, Type expected)
    {
        var buffer = new RingBuffer(8);
        // Two bytes are held beforehand so that a refused call that moved a cursor would be
        // noticed.
        buffer.Write(Bytes(2), 0, 2);

        Assert.Throws(expected, () => buffer.Write(array!, offset, count));
        Assert.Throws(expected, () => buffer.Read(array!, offset, count));
        Assert.Equal(2, buffer.WriteCursor);
        Assert.Equal(0, buffer.ReadCursor);
    }

    [Fact]
    public void CountZero_ReturnsZeroAndChangesNothing()
    {
        var buffer = new RingBuffer(8);
        Assert.Equal(0, buffer.Write(Bytes(4), 0, 0));
        Assert.Equal(0, buffer.Read(new byte[4], 0, 0));
        Assert.Equal(0, buffer.WriteCursor);
    }

    [Fact]
    public void Flush_EmptiesAndZeroes_AndTheBufferStaysUsable()
    {
        var buffer = AtPosition(8, 3);
        buffer.Write(Bytes(6), 0, 6);
        // Six bytes written from index 3 wrap round, so nonzero data lies at both ends of storage
        // before Dispose clears it.
        buffer.Dispose();

        Assert.Equal(0, buffer.WriteCursor);
        Assert.Equal(0, buffer.ReadCursor);
        Assert.All(buffer.Storage.ToArray(), b => Assert.Equal(0, b));
        Assert.Equal(0, buffer.Read(new byte[4], 0, 4));

        Assert.Equal(8, buffer.Write(Bytes(8), 0, 8));
    }

    [Fact]
    public void WriteAndRead_DoNotAllocate()
    {
        var buffer = new RingBuffer(65536);
        var chunk = Bytes(200);
        var output = new byte[1024];
        // One round before measuring keeps first-call costs out of the count. The loop then moves
        // 200,000 bytes, enough to pass the end of the 65,536-byte storage three times.
        buffer.Write(chunk, 0, chunk.Length);
        buffer.Read(output, 0, output.Length);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            buffer.Write(chunk, 0, chunk.Length);
            buffer.Read(output, 0, chunk.Length);
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
