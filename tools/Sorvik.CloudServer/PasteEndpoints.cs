using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.Features;

namespace Sorvik.CloudServer;

/// <summary>
/// The paste service save exports go to: POST "/api/api_post.php" with a URL-encoded form ("api_dev_key",
/// "api_option" = "paste", "api_paste_private", "api_paste_code", "api_paste_name", "api_paste_expire_date", in that
/// order), the key checked against the server's PASTE_DEV_KEY, at most 8 MiB. The text is kept as a file under
/// "pastes" named by a random id and the answer is its address as plain text; GET "/raw/ID" serves it back as plain
/// text. Refusals answer 400 (403 for a wrong key, 413 for too much) with a one-line plain-text reason.
/// </summary>
public static partial class PasteEndpoints
{
    public const string PostPath = "/api/api_post.php";
    public const long BodyLimit = 8 * 1024 * 1024;

    /// <summary>The form fields in the order a client sends them.</summary>
    public static readonly IReadOnlyList<string> FieldOrder = Array.AsReadOnly(new[]
    {
        "api_dev_key", "api_option", "api_paste_private", "api_paste_code", "api_paste_name", "api_paste_expire_date",
    });

    public static void Map(WebApplication app, CloudStore store)
    {
        app.MapPost(PostPath, context => PostAsync(context, store));
        app.MapGet("/raw/{id}", context => RawAsync(context, store));
    }

    /// <summary>The folder pastes are kept in.</summary>
    public static string Folder(CloudStore store) => Path.Combine(store.DataDirectory, "pastes");

    private static async Task PostAsync(HttpContext context, CloudStore store)
    {
        if (context.Request.ContentLength is > BodyLimit)
        {
            await Refuse(context, 413, "Bad API request, the paste is larger than 8 MiB");
            return;
        }
        if (!context.Request.HasFormContentType)
        {
            await Refuse(context, 400, "Bad API request, expected a URL-encoded form");
            return;
        }
        IFormCollection form;
        try
        {
            form = await context.Request.ReadFormAsync(new FormOptions
            {
                ValueLengthLimit = (int)BodyLimit,
                KeyLengthLimit = 64,
                ValueCountLimit = 32,
                BufferBodyLengthLimit = BodyLimit,
            }, context.RequestAborted);
        }
        catch (InvalidDataException)
        {
            await Refuse(context, 413, "Bad API request, the paste is larger than 8 MiB");
            return;
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            await Refuse(context, 413, "Bad API request, the paste is larger than 8 MiB");
            return;
        }
        string key = form["api_dev_key"].ToString();
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(store.PasteDevKey)))
        {
            await Refuse(context, 403, "Bad API request, invalid api_dev_key");
            return;
        }
        if (form["api_option"].ToString() != "paste")
        {
            await Refuse(context, 400, "Bad API request, invalid api_option");
            return;
        }
        string code = form["api_paste_code"].ToString();
        if (code.Length == 0)
        {
            await Refuse(context, 400, "Bad API request, api_paste_code was empty");
            return;
        }
        if (form["api_paste_private"].ToString() is not ("0" or "1" or "2") || form["api_paste_expire_date"].ToString() != "N")
        {
            await Refuse(context, 400, "Bad API request, invalid api_paste_private or api_paste_expire_date");
            return;
        }
        Directory.CreateDirectory(Folder(store));
        string id = NewId();
        await File.WriteAllTextAsync(Path.Combine(Folder(store), id + ".txt"), code, new UTF8Encoding(false), context.RequestAborted);
        string host = context.Request.Host.HasValue ? context.Request.Host.Value! : "127.0.0.1";
        await Plain(context, 200, context.Request.Scheme + "://" + host + "/raw/" + id);
    }

    private static async Task RawAsync(HttpContext context, CloudStore store)
    {
        string id = context.Request.RouteValues["id"] as string ?? "";
        string path = Path.Combine(Folder(store), id + ".txt");
        if (!IdForm().IsMatch(id) || !File.Exists(path))
        {
            await Plain(context, 404, "Not found");
            return;
        }
        await Plain(context, 200, await File.ReadAllTextAsync(path, context.RequestAborted));
    }

    // Eight letters and digits from a cryptographic source.
    private static string NewId()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        var id = new char[8];
        for (int i = 0; i < id.Length; i++)
        {
            id[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        }
        return new string(id);
    }

    private static Task Refuse(HttpContext context, int status, string reason) => Plain(context, status, reason);

    private static Task Plain(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(text, context.RequestAborted);
    }

    [GeneratedRegex(@"^[A-Za-z0-9]{8}\z", RegexOptions.CultureInvariant)]
    private static partial Regex IdForm();
}
