using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Sorvik.Tests.App;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for the sheet loader's tests. Each connection's request head is read,
/// then <see cref="Respond"/> decides what goes back. Disposing stops it and drops open connections.
/// </summary>
internal sealed class LoopbackSheetServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<Stream, CancellationToken, Task> respond;
    private long bytesSent;

    private LoopbackSheetServer(Func<Stream, CancellationToken, Task> respond)
    {
        this.respond = respond;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>The address to fetch.</summary>
    public string Url => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/sheet.csv";

    /// <summary>Body bytes written so far (endless bodies).</summary>
    public long BytesSent => Interlocked.Read(ref bytesSent);

    /// <summary>Set once an endless body could not be written any more (the client went away).</summary>
    public TaskCompletionSource ClientStoppedReading { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Answers every request with this status and body.</summary>
    public static LoopbackSheetServer Replying(string body, int status = 200) => new(async (stream, token) =>
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        string head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Not Found")}\r\nContent-Type: text/csv\r\n"
            + $"Content-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        await stream.WriteAsync(bytes, token);
    });

    /// <summary>Accepts the request and never answers.</summary>
    public static LoopbackSheetServer Silent() => new((_, token) => Task.Delay(Timeout.Infinite, token));

    /// <summary>Answers with a body of no declared length that never ends.</summary>
    public static LoopbackSheetServer Endless()
    {
        LoopbackSheetServer? server = null;
        server = new LoopbackSheetServer(async (stream, token) =>
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/csv\r\nConnection: close\r\n\r\n"), token);
            var chunk = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("Key,Value\n", 6554)));
            try
            {
                while (true)
                {
                    await stream.WriteAsync(chunk, token);
                    Interlocked.Add(ref server!.bytesSent, chunk.Length);
                }
            }
            catch (IOException)
            {
                server!.ClientStoppedReading.TrySetResult();
            }
        });
        return server;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient connection;
            try
            {
                connection = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Serve(connection));
        }
    }

    private async Task Serve(TcpClient connection)
    {
        using (connection)
        {
            try
            {
                var stream = connection.GetStream();
                await ReadHead(stream, stop.Token);
                await respond(stream, stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    private static async Task ReadHead(Stream stream, CancellationToken token)
    {
        var buffer = new byte[1];
        int matched = 0;
        while (matched < 4 && await stream.ReadAsync(buffer, token) == 1)
        {
            matched = buffer[0] == (matched % 2 == 0 ? '\r' : '\n') ? matched + 1 : buffer[0] == '\r' ? 1 : 0;
        }
    }
}
