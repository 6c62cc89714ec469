namespace Quillon.Engine;

/// <summary>
/// Reads a body to its end, but never more than a limit: the bytes are counted as they arrive (after
/// content decoding), and reading stops at the first byte past the limit. A body of an announced length
/// is read into one array of that length; one of unknown length is gathered in growing pieces and
/// copied together once at the end.
/// </summary>
internal sealed class BoundedBody
{
    private const int FirstPiece = 16 * 1024;
    private const int LargestPiece = 1024 * 1024;

    private readonly List<byte[]> _pieces = [];
    private readonly long _limit;
    private long _total;
    private int _lastFilled;
    private int _nextSize;

    private BoundedBody(long expected, long limit)
    {
        _limit = limit;
        _nextSize = expected > 0 && expected <= limit ? (int)expected : FirstPiece;
    }

    /// <summary>
    /// Reads <paramref name="stream"/> to its end. <paramref name="expected"/> is the announced length (0 or
    /// less when unknown); it only sizes the first piece.
    /// </summary>
    /// <returns>The body, or <see langword="null"/> when the stream holds more than <paramref name="limit"/> bytes.</returns>
    internal static async Task<byte[]?> ReadAsync(Stream stream, long expected, long limit, CancellationToken cancel)
    {
        var body = new BoundedBody(expected, limit);
        while (body.NextPiece() is { } piece)
        {
            int filled = await stream.ReadAtLeastAsync(piece, piece.Length, throwOnEndOfStream: false, cancel).ConfigureAwait(false);
            if (!body.Filled(filled))
            {
                break;
            }
        }

        return body.Result();
    }

    /// <summary>The synchronous twin of <see cref="ReadAsync"/>.</summary>
    internal static byte[]? Read(Stream stream, long expected, long limit)
    {
        var body = new BoundedBody(expected, limit);
        while (body.NextPiece() is { } piece)
        {
            if (!body.Filled(stream.ReadAtLeast(piece, piece.Length, throwOnEndOfStream: false)))
            {
                break;
            }
        }

        return body.Result();
    }

    /// <summary>The next piece to fill; null once the limit has been passed.</summary>
    private byte[]? NextPiece()
    {
        if (_total > _limit)
        {
            return null;
        }

        // Room for one byte past the limit: that byte tells a body that is too long.
        long room = _limit + 1 - _total;
        var piece = new byte[(int)Math.Min(_nextSize, room)];
        _pieces.Add(piece);
        // After a piece of the announced length, only a small one: the end of the stream is expected there.
        _nextSize = _nextSize > LargestPiece ? FirstPiece : Math.Min(_nextSize * 2, LargestPiece);
        return piece;
    }

    /// <summary>Records how much of the last piece was filled; false at the end of the stream.</summary>
    private bool Filled(int count)
    {
        _total += count;
        _lastFilled = count;
        return count == _pieces[^1].Length;
    }

    private byte[]? Result()
    {
        if (_total > _limit)
        {
            return null;
        }

        if (_lastFilled == 0 && _pieces.Count > 1)
        {
            _pieces.RemoveAt(_pieces.Count - 1);
            _lastFilled = _pieces[^1].Length;
        }

        if (_pieces.Count == 1 && _lastFilled == _pieces[0].Length)
        {
            return _pieces[0];
        }

        var whole = new byte[_total];
        int at = 0;
        for (int i = 0; i < _pieces.Count; i++)
        {
            int length = i == _pieces.Count - 1 ? _lastFilled : _pieces[i].Length;
            _pieces[i].AsSpan(0, length).CopyTo(whole.AsSpan(at));
            at += length;
        }

        _pieces.Clear();
        return whole;
    }
}
