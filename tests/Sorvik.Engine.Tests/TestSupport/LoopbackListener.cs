using System.Net;
using System.Net.Sockets;

namespace Sorvik.Engine.Tests.TestSupport;

/// <summary>
/// An HTTP listener on a free loopback port that hands each request to <c>answer</c> on a worker, for tests of web
/// requests. <see cref="Address"/> has no trailing slash; disposing stops it, and the port refuses from then on.
/// </summary>
internal sealed class LoopbackListener : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();

    public LoopbackListener(Func<HttpListenerContext, CancellationToken, Task> answer)
    {
        Address = "http://127.0.0.1:" + FreePort();
        listener.Prefixes.Add(Address + "/");
        listener.Start();
        _ = Task.Run(() => Serve(answer));
    }

    /// <summary>Scheme, host and port.</summary>
    public string Address { get; }

    /// <summary>Cancelled when the listener stops.</summary>
    public CancellationToken Stopping => stop.Token;

    /// <summary>A loopback port free at the moment of asking (nothing listens on it).</summary>
    public static int FreePort()
    {
        var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        int port = ((IPEndPoint)socket.LocalEndpoint).Port;
        socket.Stop();
        return port;
    }

    public void Dispose()
    {
        if (!stop.IsCancellationRequested)
        {
            stop.Cancel();
        }
        listener.Close();
    }

    private async Task Serve(Func<HttpListenerContext, CancellationToken, Task> answer)
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => answer(context, stop.Token));
        }
    }
}
