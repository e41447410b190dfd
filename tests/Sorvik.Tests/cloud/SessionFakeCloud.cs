using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Sorvik.Cloud;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Cloud;

/// <summary>
/// A loopback stand-in for the sign-in, token and document services: every request is recorded (verb, path and
/// query as sent, Authorization header, body) and answered by <see cref="Answer"/>, which may hold an answer back
/// until <see cref="Release"/> opens.
/// </summary>
internal sealed class SessionFakeCloud : IDisposable
{
    private readonly LoopbackListener server;

    public SessionFakeCloud()
    {
        server = new LoopbackListener((context, _) => Task.Run(() => Respond(context)));
        Address = server.Address;
    }

    public readonly record struct Seen(string Verb, string Url, string? Authorization, string Body);

    /// <summary>Scheme, host and port, without a trailing slash.</summary>
    public string Address { get; }

    /// <summary>Requests in the order they arrived.</summary>
    public ConcurrentQueue<Seen> Requests { get; } = new();

    /// <summary>The answer of a request: status and body.</summary>
    public Func<Seen, (int Status, string Body)> Answer { get; set; } = static _ => (404, "{}");

    /// <summary>When set, answers wait until it is signalled.</summary>
    public ManualResetEventSlim? Release { get; set; }

    /// <summary>Points the client's settings at this server.</summary>
    public void Use()
    {
        FireBaseInitializer.API_KEY = "test-key";
        FireBaseInitializer.PROJECT_ID = "sorvik-test";
        FireBaseInitializer.AUTH_HOST = Address;
        FireBaseInitializer.TOKEN_HOST = Address;
        FireBaseInitializer.DOCUMENT_HOST = Address;
        FireBaseInitializer.STORAGE_HOST = Address;
    }

    /// <summary>A sign-up or sign-in answer.</summary>
    public static string SignedIn(string idToken, string userId, string refresh, string expiresIn, string email = "ada@example.test", string name = "Ada") =>
        $"{{\"idToken\":\"{idToken}\",\"localId\":\"{userId}\",\"refreshToken\":\"{refresh}\",\"email\":\"{email}\",\"displayName\":\"{name}\",\"expiresIn\":\"{expiresIn}\"}}";

    /// <summary>A token-service answer.</summary>
    public static string Refreshed(string idToken, string userId, string refresh, string expiresIn) =>
        $"{{\"id_token\":\"{idToken}\",\"user_id\":\"{userId}\",\"refresh_token\":\"{refresh}\",\"expires_in\":\"{expiresIn}\"}}";

    /// <summary>A profile document named <paramref name="name"/>.</summary>
    public static string Profile(string name) =>
        $"{{\"name\":\"x\",\"fields\":{{\"NAME\":{{\"stringValue\":\"{name}\"}}}}}}";

    public void Dispose()
    {
        server.Dispose();
        Release?.Set();
    }

    private void Respond(HttpListenerContext context)
    {
        try
        {
            string body;
            using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
            {
                body = reader.ReadToEnd();
            }
            var seen = new Seen(context.Request.HttpMethod, context.Request.RawUrl ?? "", context.Request.Headers["Authorization"], body);
            Requests.Enqueue(seen);
            var (status, answer) = Answer(seen);
            Release?.Wait(server.Stopping);
            var bytes = Encoding.UTF8.GetBytes(answer);
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }
        catch (Exception)
        {
            try
            {
                context.Response.Abort();
            }
            catch (Exception)
            {
            }
        }
    }
}
