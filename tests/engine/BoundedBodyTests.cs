namespace Quillon.Engine.Tests;

public sealed class BoundedBodyTests
{
    /// <summary>Hands out its bytes a few at a time, as a network stream does; endless when no bytes are given.</summary>
    private sealed class TrickleStream(byte[]? body) : Stream
    {
        public long Handed { get; private set; }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => Handed; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = (int)Math.Min(Math.Min(count, 1 + Handed % 7), body is null ? long.MaxValue : body.Length - Handed);
            for (int i = 0; i < n; i++)
            {
                buffer[offset + i] = body is null ? (byte)1 : body[Handed + i];
            }

            Handed += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private static byte[]? Read(Stream stream, long expected, long limit, bool async) =>
        async ? BoundedBody.ReadAsync(stream, expected, limit, CancellationToken.None).GetAwaiter().GetResult() : BoundedBody.Read(stream, expected, limit);

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 0, 10)]
    [InlineData(10, 10, 10)]
    [InlineData(10, 0, 10)]
    [InlineData(10, 4, 100)]
    [InlineData(10, 1000, 100)]
    [InlineData(100_000, 0, 100_000)]
    [InlineData(100_000, 100_000, 1 << 20)]
    [InlineData(3_000_000, 0, 1 << 30)]
    public void Read_GivesTheWholeBody_WhateverLengthWasAnnounced(int length, long expected, long limit)
    {
        byte[] body = new byte[length];
        new Random(length).NextBytes(body);
        foreach (bool async in (bool[])[false, true])
        {
            Assert.Equal(body, Read(new TrickleStream(body), expected, limit, async));
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 10)]
    [InlineData(10, 0)]
    [InlineData(16 * 1024, 0)]
    [InlineData(100_000, 100_000)]
    [InlineData(3_000_000, 0)]
    public void Read_StopsAtTheFirstBytePastTheLimit(long limit, long expected)
    {
        foreach (bool async in (bool[])[false, true])
        {
            var endless = new TrickleStream(null);
            Assert.Null(Read(endless, expected, limit, async));
            Assert.Equal(limit + 1, endless.Handed);
        }
    }
}
