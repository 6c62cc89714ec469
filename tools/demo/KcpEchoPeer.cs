using System.Net;
namespace Quillon.Demo;
internal sealed class KcpEchoPeer : IDisposable
{
    internal IPEndPoint EndPoint => throw new NotSupportedException();
    internal long EchoedMessages => 0;
    internal static KcpEchoPeer Start() => throw new NotSupportedException("KCP not landed");
    internal string ClientAddress(int conversation) => string.Empty;
    public void Dispose() { }
}
