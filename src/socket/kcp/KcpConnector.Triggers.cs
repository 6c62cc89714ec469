using Quillon.Socket.Events;

namespace Quillon.Socket;

internal sealed partial class KcpConnector
{
    /// <summary>Calls the stored open callback: <see cref="OpenResults.Faild"/> with <paramref name="ex"/> when set, else <see cref="OpenResults.Success"/>.</summary>
    /// <param name="ex">Why the open failed, or null.</param>
    public void TriggerOpenCallback(Exception? ex)
    {
        var callback = openCallback;
        if (callback is null)
        {
            return;
        }

        try
        {
            callback(ex is null ? OpenResults.Success : OpenResults.Faild, ex);
        }
        catch (Exception handlerException)
        {
            TriggerOnError(handlerException);
        }
    }

    /// <summary>Marks <paramref name="connector"/> established, completes this connector's accept handle and raises <see cref="OnAccepted"/>.</summary>
    /// <param name="connector">The connector that now listens.</param>
    public void TriggerOnAccepted(KcpConnector connector)
    {
        connector.Status = SocketStatus.Establish;
        asyncResult.Complete();
        Report(_events.Accepted.Raise<object?>(connector, null));
    }

    /// <summary>Marks <paramref name="connector"/> connecting and raises <see cref="OnConnecting"/> with its end point.</summary>
    /// <param name="connector">The connector that connects.</param>
    public void TriggerOnConnecting(KcpConnector connector)
    {
        connector.Status = SocketStatus.Connecting;
        Report(_events.Connecting.Raise(connector, connector.IPEndPoint!));
    }

    /// <summary>Marks <paramref name="connector"/> established and raises <see cref="OnConnected"/> with it.</summary>
    /// <param name="connector">This connector after a connect, or a new conversation's connector.</param>
    public void TriggerOnConnected(KcpConnector connector)
    {
        connector.Status = SocketStatus.Establish;
        Report(_events.Connected.Raise<object?>(connector, null));
    }

    /// <summary>Marks <paramref name="connector"/> closed and raises <see cref="OnClosed"/>.</summary>
    /// <param name="connector">The master of the router that closed, or a conversation that ended alone.</param>
    /// <param name="ex">Why it closed, or null.</param>
    public void TriggerOnClosed(KcpConnector connector, Exception? ex)
    {
        connector.Status = SocketStatus.Closed;
        Report(_events.Closed.Raise(connector, ex));
    }

    /// <summary>Raises <see cref="OnMessage"/> with the receiving connector.</summary>
    /// <param name="connector">The connector of the conversation.</param>
    /// <param name="data">The message.</param>
    public void TriggerOnMessage(KcpConnector connector, ArraySegment<byte> data)
        => Report(_events.Message.Raise(connector, data));

    /// <summary>Raises <see cref="OnBufferDrain"/> on this connector.</summary>
    public void TriggerOnBufferDrain() => Report(_events.BufferDrain.Raise(this));

    /// <summary>Raises <see cref="OnError"/> on this connector; exceptions of its handlers are dropped.</summary>
    /// <param name="exception">The exception to report.</param>
    public void TriggerOnError(Exception exception) => _ = _events.Error.Raise(this, exception);

    private void Report(Exception? handlerException)
    {
        if (handlerException is not null)
        {
            TriggerOnError(handlerException);
        }
    }
}
