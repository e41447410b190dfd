using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Storage;

namespace Sorvik.Cloud;

/// <summary>
/// The service settings of the cloud client: the project's key, project and bucket names and the four service
/// addresses, read from a JSON settings file (an object of text members named as the properties) and never written
/// into code. Every address is https, or plain http to a loopback address only, so tokens and passwords never cross
/// a network in clear; it is kept as scheme, host and port with no trailing slash. Immutable once read.
/// </summary>
public sealed partial class CloudSettings
{
    /// <summary>The settings file read when the command line names none, inside the data folder.</summary>
    public const string DefaultFileName = "cloud.json";

    /// <summary>"--cloud-config FILE": the settings file the client reads instead of the data folder's.</summary>
    public static readonly HostOption ConfigOption = HostOption.FilePath("--cloud-config", "FILE",
        "read the cloud service settings from FILE (default cloud.json in the data folder; none switches the cloud off)");

    /// <summary>Names of the settings, in the order a file lists them.</summary>
    public static readonly IReadOnlyList<string> Names = Array.AsReadOnly(new[]
    {
        "API_KEY", "PROJECT_ID", "STORAGE_BUCKET", "AUTH_HOST", "TOKEN_HOST", "DOCUMENT_HOST", "STORAGE_HOST",
    });

    private CloudSettings(string[] values)
    {
        API_KEY = values[0];
        PROJECT_ID = values[1];
        STORAGE_BUCKET = values[2];
        AUTH_HOST = values[3];
        TOKEN_HOST = values[4];
        DOCUMENT_HOST = values[5];
        STORAGE_HOST = values[6];
    }

    /// <summary>The project's web key: 39 letters, digits, hyphens or underscores; the "key" query value of sign-in and token requests.</summary>
    public string API_KEY { get; }

    /// <summary>The project: lower-case letters, digits and hyphens; a path segment of every document-store address.</summary>
    public string PROJECT_ID { get; }

    /// <summary>The file-store bucket: letters, digits, '.', '-' and '_'; a path segment of every file-store address.</summary>
    public string STORAGE_BUCKET { get; }

    /// <summary>Address of the sign-in service ("https://host[:port]").</summary>
    public string AUTH_HOST { get; }

    /// <summary>Address of the token service.</summary>
    public string TOKEN_HOST { get; }

    /// <summary>Address of the document store.</summary>
    public string DOCUMENT_HOST { get; }

    /// <summary>Address of the file store.</summary>
    public string STORAGE_HOST { get; }

    /// <summary>Address of the paste service save exports go to ("https://host[:port]"); empty when the file names none.</summary>
    public string PASTE_HOST { get; private set; } = "";

    /// <summary>The paste service's developer key: 32 letters, digits or underscores; empty when the file names none.</summary>
    public string PASTE_DEV_KEY { get; private set; } = "";

    /// <summary>
    /// The settings file of this run: the value of the last "--cloud-config FILE" of <paramref name="args"/> (made
    /// absolute against the current folder), else <see cref="DefaultFileName"/> in the data folder.
    /// </summary>
    public static string ConfigPath(IReadOnlyList<string> args) => NamedConfigPath(args) ?? DataFolder.Combine(DefaultFileName);

    /// <summary>The file of the last "--cloud-config FILE" of <paramref name="args"/>, made absolute; null when none is named.</summary>
    public static string? NamedConfigPath(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? named = null;
        for (int i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == ConfigOption.Name)
            {
                named = args[i + 1];
            }
        }
        return string.IsNullOrEmpty(named) ? null : Path.GetFullPath(named);
    }

    /// <summary>The settings file of this process's command line (see <see cref="ConfigPath(IReadOnlyList{string})"/>).</summary>
    public static string ConfigPath() => ConfigPath(Application.CommandLineArgs);

    /// <summary>
    /// Reads the settings file at <paramref name="path"/>. Missing: false with a null <paramref name="error"/>.
    /// Unreadable, not a JSON object, a setting missing, empty or of the wrong form, or an address that is not
    /// https and not loopback: false with the reason (naming the setting, never a secret value).
    /// </summary>
    public static bool TryLoad(string path, out CloudSettings? settings, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        settings = null;
        error = null;
        string text;
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = "it cannot be read (" + e.GetType().Name + ")";
            return false;
        }
        return TryParse(text, out settings, out error);
    }

    /// <summary>Parses a settings text as <see cref="TryLoad"/> reads a file; on failure false with the reason.</summary>
    public static bool TryParse(string text, out CloudSettings? settings, out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        settings = null;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            error = "it is not valid JSON (line " + ((e.LineNumber ?? 0) + 1) + ")";
            return false;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "it is not a JSON object";
                return false;
            }
            var values = new string[Names.Count];
            for (int i = 0; i < Names.Count; i++)
            {
                string name = Names[i];
                if (!document.RootElement.TryGetProperty(name, out var member) || member.ValueKind != JsonValueKind.String
                    || string.IsNullOrWhiteSpace(member.GetString()))
                {
                    error = "the setting " + name + " is missing or not a text";
                    return false;
                }
                string value = member.GetString()!.Trim();
                string? refusal = i switch
                {
                    0 => ApiKeyForm().IsMatch(value) ? null : "the setting API_KEY is not 39 letters, digits, '-' or '_'",
                    1 => ProjectForm().IsMatch(value) ? null : "the setting PROJECT_ID is not lower-case letters, digits and '-'",
                    2 => BucketForm().IsMatch(value) && !value.Contains("..", StringComparison.Ordinal)
                        ? null : "the setting STORAGE_BUCKET is not letters, digits, '.', '-' and '_'",
                    _ => CheckHost(name, ref value),
                };
                if (refusal is not null)
                {
                    error = refusal;
                    return false;
                }
                values[i] = value;
            }
            // The paste service is optional: without it save exports say so, everything else works.
            string pasteHost = "";
            string pasteKey = "";
            if (document.RootElement.TryGetProperty("PASTE_HOST", out var host) && host.ValueKind == JsonValueKind.String
                && !string.IsNullOrWhiteSpace(host.GetString()))
            {
                pasteHost = host.GetString()!.Trim();
                if (CheckHost("PASTE_HOST", ref pasteHost) is { } refusal)
                {
                    error = refusal;
                    return false;
                }
            }
            if (document.RootElement.TryGetProperty("PASTE_DEV_KEY", out var key) && key.ValueKind == JsonValueKind.String
                && !string.IsNullOrWhiteSpace(key.GetString()))
            {
                pasteKey = key.GetString()!.Trim();
                if (!PasteKeyForm().IsMatch(pasteKey))
                {
                    error = "the setting PASTE_DEV_KEY is not 32 letters, digits or '_'";
                    return false;
                }
            }
            settings = new CloudSettings(values) { PASTE_HOST = pasteHost, PASTE_DEV_KEY = pasteKey };
            error = null;
            return true;
        }
    }

    /// <summary>Whether <paramref name="host"/> names this machine: "localhost", 127.0.0.0/8 or ::1.</summary>
    public static bool IsLoopback(string host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        return IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
    }

    // An address is "scheme://host[:port]" with an optional "/" and nothing more; it comes back without the slash.
    private static string? CheckHost(string name, ref string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            || uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.AbsolutePath != "/"
            || value.EndsWith("?", StringComparison.Ordinal) || value.EndsWith("#", StringComparison.Ordinal))
        {
            return "the setting " + name + " is not an address of the form https://host[:port]";
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri.Host))
        {
            return "the setting " + name + " names plain http off this machine (" + uri.Host
                + "): only https, or http to a loopback address, is used";
        }
        value = uri.GetLeftPart(UriPartial.Authority);
        return null;
    }

    [GeneratedRegex(@"^[A-Za-z0-9_-]{39}\z", RegexOptions.CultureInvariant)]
    private static partial Regex ApiKeyForm();

    [GeneratedRegex(@"^[A-Za-z0-9_]{32}\z", RegexOptions.CultureInvariant)]
    private static partial Regex PasteKeyForm();

    [GeneratedRegex(@"^[a-z0-9-]{1,100}\z", RegexOptions.CultureInvariant)]
    private static partial Regex ProjectForm();

    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9._-]{0,221}\z", RegexOptions.CultureInvariant)]
    private static partial Regex BucketForm();
}
