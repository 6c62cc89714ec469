using BenchmarkDotNet.Attributes;

namespace Quillon.Bench.Framework;

/// <summary>
/// Queues and drains 1024-byte chunks through a 65536-byte buffer, against plain block copies of the same
/// bytes into and out of one array (the limit).
/// </summary>
public class RingBufferBenchmarks
{
    private const int Capacity = 65536;
    private const int ChunkSize = 1024;
    private const int Chunks = Capacity / ChunkSize;

    private readonly byte[] _chunk = new byte[ChunkSize];
    private readonly byte[] _output = new byte[ChunkSize];
    private readonly byte[] _storage = new byte[Capacity];
    private RingBuffer _ring = null!;

    [GlobalSetup]
    public void Setup()
    {
        Random.Shared.NextBytes(_chunk);
        _ring = new RingBuffer(Capacity);

        // Misalign the cursors so that one chunk in each fill crosses the end of the storage.
        _ring.Write(_chunk, 0, ChunkSize / 2);
        _ring.Read(_output, 0, ChunkSize / 2);
    }

    [Benchmark(Baseline = true)]
    [BytesPerOperation(Capacity)]
    public void BlockCopy()
    {
        for (var i = 0; i < Chunks; i++)
        {
            Buffer.BlockCopy(_chunk, 0, _storage, i * ChunkSize, ChunkSize);
        }

        for (var i = 0; i < Chunks; i++)
        {
            Buffer.BlockCopy(_storage, i * ChunkSize, _output, 0, ChunkSize);
        }
    }

    [Benchmark]
    [BytesPerOperation(Capacity)]
    public void RingBufferFillAndDrain()
    {
        for (var i = 0; i < Chunks; i++)
        {
            _ring.Write(_chunk, 0, ChunkSize);
        }

        for (var i = 0; i < Chunks; i++)
        {
            _ring.Read(_output, 0, ChunkSize);
        }
    }
}
