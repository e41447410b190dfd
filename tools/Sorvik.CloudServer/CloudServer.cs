using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Timeouts;
using Microsoft.AspNetCore.RateLimiting;

namespace Sorvik.CloudServer;

/// <summary>
/// The local cloud server: Kestrel on 127.0.0.1 only, speaking the sign-in, token, document and file-store requests
/// the game's cloud client makes. Limits hold for every request: headers 16 KiB read within 10 s, 30 s per request,
/// bodies of 64 KiB for accounts and 8 MiB for documents, ten sign-in or sign-up attempts a minute per address.
/// The log names the method, the path without its query and the status; never a body, token or password.
/// </summary>
public sealed class CloudServer : IAsyncDisposable
{
    public const string SignInPolicy = "sign-in";
    public const long AccountBodyLimit = 64 * 1024;
    public const long DocumentBodyLimit = 8 * 1024 * 1024;

    private readonly WebApplication app;

    private CloudServer(WebApplication app, CloudStore store, string address, string clientConfigPath)
    {
        this.app = app;
        Store = store;
        Address = address;
        ClientConfigPath = clientConfigPath;
    }

    /// <summary>The state the endpoints serve.</summary>
    public CloudStore Store { get; }

    /// <summary>"http://127.0.0.1:PORT", the base of every service address.</summary>
    public string Address { get; }

    /// <summary>The client settings file written at start ("client-cloud.json" in the data folder).</summary>
    public string ClientConfigPath { get; }

    /// <summary>Cancelled when the host begins to stop (Ctrl-C, SIGTERM or <see cref="DisposeAsync"/>).</summary>
    public CancellationToken Stopping => app.Lifetime.ApplicationStopping;

    /// <summary>Opens the store, starts listening and writes the client settings file.</summary>
    public static async Task<CloudServer> StartAsync(CloudServerOptions options, TextWriter? log = null)
    {
        var store = new CloudStore(options);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.Port);
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            kestrel.Limits.MaxRequestBodySize = DocumentBodyLimit;
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
        });
        builder.Services.AddRequestTimeouts(o => o.DefaultPolicy = new RequestTimeoutPolicy
        {
            Timeout = TimeSpan.FromSeconds(30),
            TimeoutStatusCode = StatusCodes.Status503ServiceUnavailable,
        });
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = (context, token) => new ValueTask(ErrorBody.WriteAsync(context.HttpContext,
                StatusCodes.Status429TooManyRequests, "TOO_MANY_ATTEMPTS_TRY_LATER", token));
            o.AddPolicy(SignInPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = 10, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
        });
        builder.Services.AddSingleton(store);
        var app = builder.Build();
        var writer = log ?? Console.Out;
        app.Use(async (context, next) =>
        {
            var clock = Stopwatch.StartNew();
            var path = context.Request.Path.Value ?? "/";
            if (path.StartsWith("/v1/accounts", StringComparison.Ordinal) || path.StartsWith("/v1/token", StringComparison.Ordinal))
            {
                var limit = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>();
                if (limit is { IsReadOnly: false })
                {
                    limit.MaxRequestBodySize = AccountBodyLimit;
                }
            }
            try
            {
                await next(context);
            }
            catch (BadHttpRequestException e) when (!context.Response.HasStarted)
            {
                await ErrorBody.WriteAsync(context, e.StatusCode, e.StatusCode == 413 ? "PAYLOAD_TOO_LARGE" : "INVALID_ARGUMENT", context.RequestAborted);
            }
            // Path only: queries carry tokens and keys. Written escaped, so a received "%0A" cannot start a log line.
            lock (writer)
            {
                writer.WriteLine($"{context.Request.Method} {context.Request.Path.ToUriComponent()} {context.Response.StatusCode} {clock.ElapsedMilliseconds} ms");
            }
        });
        app.UseRequestTimeouts();
        app.UseRateLimiter();
        AccountEndpoints.Map(app, store);
        DocumentEndpoints.Map(app, store);
        FileEndpoints.Map(app, store);
        PasteEndpoints.Map(app, store);
        app.MapFallback(context => ErrorBody.WriteAsync(context, StatusCodes.Status404NotFound, "NOT_FOUND", context.RequestAborted));
        await app.StartAsync();
        var server = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>();
        var addresses = server.Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses;
        var bound = new Uri(addresses.First());
        string address = "http://127.0.0.1:" + bound.Port;
        string configPath = Path.Combine(store.DataDirectory, "client-cloud.json");
        WriteClientConfig(configPath, store, address);
        return new CloudServer(app, store, address, configPath);
    }

    private static void WriteClientConfig(string path, CloudStore store, string address)
    {
        var settings = new Dictionary<string, string>
        {
            ["API_KEY"] = store.ApiKey,
            ["PROJECT_ID"] = CloudStore.ProjectId,
            ["STORAGE_BUCKET"] = CloudStore.Bucket,
            ["AUTH_HOST"] = address,
            ["TOKEN_HOST"] = address,
            ["DOCUMENT_HOST"] = address,
            ["STORAGE_HOST"] = address,
            ["PASTE_HOST"] = address,
            ["PASTE_DEV_KEY"] = store.PasteDevKey,
        };
        File.WriteAllText(path, JsonSerializer.Serialize(settings, new JsonSerializerOptions { WriteIndented = true }));
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
