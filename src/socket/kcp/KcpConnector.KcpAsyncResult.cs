namespace Quillon.Socket;

internal sealed partial class KcpConnector
{
    /// <summary>
    /// The handle <see cref="Accept"/> returns; it completes when the router listens with this connector as
    /// master. Its wait handle is made when first asked for, and is signalled on completion.
    /// </summary>
    private sealed class KcpAsyncResult : IAsyncResult
    {
        private ManualResetEvent? _waitHandle;
        private volatile bool _isCompleted;

        public object? AsyncState { get; set; }

        public bool CompletedSynchronously { get; set; }

        public bool IsCompleted
        {
            get => _isCompleted;
            set => _isCompleted = value;
        }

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

                // Completion may have come before the handle existed.
                if (_isCompleted)
                {
                    made.Set();
                }

                return made;
            }
        }

        public void Complete()
        {
            _isCompleted = true;
            Volatile.Read(ref _waitHandle)?.Set();
        }
    }
}
