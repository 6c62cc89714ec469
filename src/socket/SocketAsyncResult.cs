namespace Quillon.Socket;

/// <summary>
/// The handle of a pending connect or accept, as returned by <see cref="ISocket.Connect"/> and
/// <see cref="ISocket.Accept"/>. Its wait handle is made only when asked for.
/// </summary>
internal sealed class SocketAsyncResult : IAsyncResult
{
    private ManualResetEvent? _waitHandle;
    private volatile bool _isCompleted;

    /// <summary>Initializes a handle that is not yet completed.</summary>
    /// <param name="asyncState">The state object of the operation.</param>
    public SocketAsyncResult(object? asyncState) => AsyncState = asyncState;

    /// <inheritdoc />
    public object? AsyncState { get; }

    /// <inheritdoc />
    public bool CompletedSynchronously { get; private set; }

    /// <inheritdoc />
    public bool IsCompleted => _isCompleted;

    /// <inheritdoc />
    public WaitHandle AsyncWaitHandle
    {
        get
        {
            var handle = Volatile.Read(ref _waitHandle);
            if (handle is not null)
            {
                return handle;
            }

            var made = new ManualResetEvent(false);
            handle = Interlocked.CompareExchange(ref _waitHandle, made, null);
            if (handle is not null)
            {
                made.Dispose();
                return handle;
            }

            // Completion may have happened before the handle existed.
            if (_isCompleted)
            {
                made.Set();
            }

            return made;
        }
    }

    /// <summary>Marks the operation completed and signals the wait handle, if one was made.</summary>
    /// <param name="synchronously">Whether it completed on the thread that started it.</param>
    public void Complete(bool synchronously)
    {
        CompletedSynchronously = synchronously;
        _isCompleted = true;
        Volatile.Read(ref _waitHandle)?.Set();
    }
}
