using System.Net.Http.Json;
using System.Text.Json;

namespace Sorvik.CloudServer.Tests;

/// <summary>A running server on a free loopback port over a fresh data folder, removed afterwards.</summary>
public sealed class ServerFixture : IAsyncDisposable
{
    private ServerFixture(CloudServer server, string folder, StringWriter log)
    {
        Server = server;
        Folder = folder;
        Log = log;
        Http = new HttpClient { BaseAddress = new Uri(server.Address) };
    }

    public CloudServer Server { get; }
    public string Folder { get; }
    public HttpClient Http { get; }

    /// <summary>What the server logged.</summary>
    public StringWriter Log { get; }

    public string ApiKey => Server.Store.ApiKey;

    /// <summary>Starts a server; password hashing is cheap unless <paramref name="iterations"/> says otherwise.</summary>
    public static async Task<ServerFixture> StartAsync(int iterations = 1000)
    {
        var folder = Path.Combine(Path.GetTempPath(), "sorvik-cloud-" + Guid.NewGuid().ToString("N"));
        var log = new StringWriter();
        var server = await CloudServer.StartAsync(new CloudServerOptions { DataDirectory = folder, Port = 0, PasswordIterations = iterations }, log);
        return new ServerFixture(server, folder, log);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The JSON of an answer.</summary>
    public static async Task<JsonElement> JsonOf(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        return JsonDocument.Parse(text).RootElement.Clone();
    }
}
