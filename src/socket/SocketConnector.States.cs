using System.Net.Sockets;

namespace Quillon.Socket;

public abstract partial class SocketConnector
{
    /// <summary>
    /// A reusable record of one chain of socket operations (connects and accepts, receives, or sends); it names
    /// the socket the chain runs on, and every completion acts on that socket.
    /// </summary>
    protected abstract class OperationStates : SocketAsyncEventArgs
    {
        private protected OperationStates(SocketConnector owner)
            : base(unsafeSuppressExecutionContextFlow: true)
            => Owner = owner;

        /// <summary>Gets the socket the current operation runs on.</summary>
        public System.Net.Sockets.Socket? Socket { get; internal set; }

        /// <summary>The connector whose completions this record carries.</summary>
        private protected SocketConnector Owner { get; }

        /// <summary>
        /// Set while an operation chain runs on this record. A new chain that finds it set (an older socket's
        /// operation has not completed yet) gets a new record instead.
        /// </summary>
        internal bool InUse { get; set; }

        /// <inheritdoc />
        protected sealed override void OnCompleted(SocketAsyncEventArgs e)
        {
            try
            {
                Complete();
            }
            catch (Exception ex)
            {
                // Nothing may escape onto the platform's completion thread.
                Owner.ReportSafely(ex);
            }
        }

        /// <summary>Runs the connector's completion step for the operation that just finished.</summary>
        private protected abstract void Complete();
    }

    /// <summary>The record of connect and accept operations.</summary>
    protected sealed class OpenStates : OperationStates
    {
        internal OpenStates(SocketConnector owner)
            : base(owner)
        {
        }

        /// <summary>Gets the open callback of the current connect or accept.</summary>
        public Action<OpenResults, Exception?>? Callback { get; internal set; }

        /// <summary>The handle returned for the operation, until its completion marks it.</summary>
        internal SocketAsyncResult? Handle { get; set; }

        /// <summary>Takes the handle, so that only the first completion of a chain marks it.</summary>
        internal SocketAsyncResult? TakeHandle()
        {
            var handle = Handle;
            Handle = null;
            return handle;
        }

        private protected override void Complete()
        {
            if (LastOperation == SocketAsyncOperation.Accept)
            {
                Owner.EndAccept(this);
            }
            else
            {
                Owner.EndConnect(this);
            }
        }
    }

    /// <summary>The record of receive operations.</summary>
    protected sealed class ReceiveStates : OperationStates
    {
        internal ReceiveStates(SocketConnector owner)
            : base(owner)
        {
            Receive = new byte[owner.ReceiveSize];
            SetBuffer(Receive, 0, Receive.Length);
        }

        /// <summary>Gets the array received into (<see cref="ReceiveSize"/> bytes); its bytes are valid only while <see cref="ISocket.OnMessage"/> runs.</summary>
        public byte[] Receive { get; }

        private protected override void Complete() => Owner.EndReceive(this);
    }

    /// <summary>The record of send operations.</summary>
    protected sealed class SentStates : OperationStates
    {
        internal SentStates(SocketConnector owner)
            : base(owner)
        {
            Sent = new byte[ChunkSize];
            SetBuffer(Sent, 0, 0);
        }

        /// <summary>Gets the array the current chunk is sent from.</summary>
        public byte[] Sent { get; }

        /// <summary>Gets the number of bytes in the current chunk.</summary>
        public int BufferSize { get; internal set; }

        /// <summary>Gets the number of bytes of the current chunk already sent.</summary>
        public int SentSize { get; internal set; }

        private protected override void Complete() => Owner.EndSend(this);
    }
}
