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

    private readonly byte[] chunk = new byte[ChunkSize];
    private readonly byte[] output = new byte[ChunkSize];
    private readonly byte[] storage = new byte[Capacity];
    private RingBuffer ring = null!;

    [GlobalSetup]
    public void Setup()
    {
        Random.Shared.NextBytes(chunk);
        ring = new RingBuffer(Capacity);

        // Misalign the cursors so that one chunk in each fill crosses the end of the storage.
        ring.Write(chunk, 0, ChunkSize / 2);
        ring.Read(output, 0, ChunkSize / 2);
    }

    [Benchmark(Baseline = true)]
    [BytesPerOperation(Capacity)]
    public void BlockCopy()
    {
        for (var i = 0; i < Chunks; i++)
        {
            Buffer.BlockCopy(chunk, 0, storage, i * ChunkSize, ChunkSize);
        }

        for (var i = 0; i < Chunks; i++)
        {
            Buffer.BlockCopy(storage, i * ChunkSize, output, 0, ChunkSize);
        }
    }

    [Benchmark]
    [BytesPerOperation(Capacity)]
    public void RingBufferFillAndDrain()
    {
        for (var i = 0; i < Chunks; i++)
        {
            ring.Write(chunk, 0, ChunkSize);
        }

        for (var i = 0; i < Chunks; i++)
        {
            ring.Read(output, 0, ChunkSize);
        }
    }
}
