/*
 * Checks how a cloud settings file becomes the client's static settings, or a reason for staying
 * off. CloudSettings.ConfigPath picks the file from the arguments, TryParse validates its text,
 * and FireBaseInitializer takes the result and builds request addresses from it. ValidSettings
 * produces a good file with at most one setting changed or removed, so a refusal can be traced to
 * that setting. The last test runs the whole path through the command line and one frame, then
 * reads the log lines that the constructor's handler has collected.
 */
using Sorvik.App;
using Sorvik.Cloud;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;

namespace Sorvik.Tests.Cloud;

/// <summary>The cloud settings file: what it must hold, where it is read from, and how the client starts or stays off.</summary>
public sealed class CloudSettingsTests : IDisposable
{
    /// <summary>
    /// The value is kept in one place because it is both written into the files and searched for in
    /// error texts, where it must not appear.
    /// </summary>
    private const string Key = "AbCdEfGhIjKlMnOpQrStUvWxYz0123456789-_x";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "sorvik-cloud-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled by the handler added in the constructor, so a test can check both the wording and the
    /// level of what was logged.
    /// </summary>
    private readonly List<(LogLevel Level, string Text)> log = new();

    public CloudSettingsTests()
    {
        EngineRuntime.Reset();
        // Created up front because tests write files into it, and Dispose deletes it without
        // checking that it exists.
        Directory.CreateDirectory(folder);
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        Log.MessageLogged += (level, text) => log.Add((level, text));
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A settings file as the local server writes it, every address set to <paramref name="host"/>.</summary>
    internal static string ValidSettings(string host, string? replace = null, string? with = null)
    {
        var settings = new Dictionary<string, string>
        {
            ["API_KEY"] = Key,
            ["PROJECT_ID"] = "sorvik-local",
            ["STORAGE_BUCKET"] = "sorvik-local.files",
            ["AUTH_HOST"] = host,
            ["TOKEN_HOST"] = host,
            ["DOCUMENT_HOST"] = host,
            ["STORAGE_HOST"] = host,
        };
        // With replace alone the setting is removed; with both arguments it gets the new value.
        // For example, ("TOKEN_HOST", null) gives a file without TOKEN_HOST, and the other six
        // settings stay valid.
        if (replace is not null)
        {
            if (with is null)
            {
                settings.Remove(replace);
            }
            else
            {
                settings[replace] = with;
            }
        }
        return System.Text.Json.JsonSerializer.Serialize(settings, new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    [Theory]
    [InlineData("http://127.0.0.1:5123", "http://127.0.0.1:5123")]
    [InlineData("http://localhost:9/", "http://localhost:9")]
    [InlineData("http://[::1]:9", "http://[::1]:9")]
    [InlineData("https://cloud.example.com:8443/", "https://cloud.example.com:8443")]
    public void AServerFile_GivesTheSettingsAndEveryBaseAddress(string host, string kept)
    {
        // The error is passed as the assertion's message, so a failing row prints the parser's own
        // reason.
        Assert.True(CloudSettings.TryParse(ValidSettings(host), out var settings, out string? error), error);
        FireBaseInitializer.UseSettings(settings);

        Assert.Equal((Key, "sorvik-local", "sorvik-local.files", kept, kept, kept, kept),
            (settings!.API_KEY, settings.PROJECT_ID, settings.STORAGE_BUCKET, settings.AUTH_HOST, settings.TOKEN_HOST, settings.DOCUMENT_HOST, settings.STORAGE_HOST));
        // The same seven values are compared again on the client's static members, which shows
        // that UseSettings carried them over unchanged.
        Assert.Equal((Key, "sorvik-local", "sorvik-local.files", kept, kept, kept, kept),
            (FireBaseInitializer.API_KEY, FireBaseInitializer.PROJECT_ID, FireBaseInitializer.STORAGE_BUCKET, FireBaseInitializer.AUTH_HOST,
                FireBaseInitializer.TOKEN_HOST, FireBaseInitializer.DOCUMENT_HOST, FireBaseInitializer.STORAGE_HOST));
        // A document path is appended as it stands, with its query; the project id from the
        // settings fills the part before it.
        Assert.Equal(kept + "/v1/projects/sorvik-local/databases/(default)/documents/PROFILES/u1?access_token=t",
            FireBaseInitializer.DocumentUrl("/PROFILES/u1?access_token=t"));
        // The object name is escaped as one path segment: "maps/a b.zip" becomes
        // "maps%2Fa%20b.zip". The query is added after it unescaped, since its "?" and "=" must
        // keep their meaning.
        Assert.Equal(kept + "/v0/b/sorvik-local.files/o/maps%2Fa%20b.zip?alt=media",
            FireBaseInitializer.StorageUrl("maps/a b.zip", "?alt=media"));
    }

    /// <summary>
    /// A row gives either a whole text or one setting to spoil; a null value there means the
    /// setting is left out. Addresses are refused for a path, user info, a query or a scheme other
    /// than http and https, and the ids for characters such as "/" or "&amp;" that would alter a
    /// built address.
    /// </summary>
    [Theory]
    [InlineData("{", null, null, "not valid JSON")]
    [InlineData("[1]", null, null, "not a JSON object")]
    [InlineData(null, "TOKEN_HOST", null, "TOKEN_HOST is missing")]
    [InlineData(null, "AUTH_HOST", "http://192.168.1.5:8080", "AUTH_HOST names plain http off this machine (192.168.1.5)")]
    [InlineData(null, "STORAGE_HOST", "http://cloud.example.com", "STORAGE_HOST names plain http off this machine")]
    [InlineData(null, "DOCUMENT_HOST", "https://cloud.example.com/base", "DOCUMENT_HOST is not an address")]
    [InlineData(null, "AUTH_HOST", "https://user:pw@cloud.example.com", "AUTH_HOST is not an address")]
    [InlineData(null, "AUTH_HOST", "ftp://127.0.0.1", "AUTH_HOST is not an address")]
    [InlineData(null, "TOKEN_HOST", "https://h.example?x=1", "TOKEN_HOST is not an address")]
    [InlineData(null, "API_KEY", "short&key=other", "API_KEY")]
    [InlineData(null, "PROJECT_ID", "Local/../x", "PROJECT_ID")]
    [InlineData(null, "STORAGE_BUCKET", "../etc", "STORAGE_BUCKET")]
    [InlineData(null, "STORAGE_BUCKET", "a/b", "STORAGE_BUCKET")]
    public void AFileItCannotUse_IsRefusedWithTheReason(string? text, string? setting, string? value, string reason)
    {
        // The base file is valid, so the spoiled setting is the only possible cause of the
        // refusal.
        text ??= ValidSettings("http://127.0.0.1:9", setting, value);

        Assert.False(CloudSettings.TryParse(text, out var settings, out string? error));
        Assert.Null(settings);
        Assert.Contains(reason, error);
        // The reason ends up in the log, so it must not quote the API key that stands in the same
        // file.
        Assert.DoesNotContain(Key, error);
    }

    [Fact]
    public void TheFileIsTheLastCloudConfigOption_ElseCloudJsonInTheDataFolder()
    {
        // Options that are not the cloud one are skipped, and the default in the data folder
        // applies.
        Assert.Equal(DataFolder.Combine("cloud.json"), CloudSettings.ConfigPath(new[] { "--headless", "-nofirebase" }));
        // The option appears twice to show that the later value wins over first.json.
        string[] args = { "--cloud-config", "first.json", "--cloud-config", Path.Combine(folder, "c.json") };
        Assert.Equal(Path.Combine(folder, "c.json"), CloudSettings.ConfigPath(args));
        // A relative path is made absolute against the current directory, not against the data
        // folder.
        Assert.Equal(Path.GetFullPath("rel.json"), CloudSettings.ConfigPath(new[] { "--cloud-config", "rel.json" }));
        // The host accepts the option beside its own.
        Assert.Equal(args, GameCommandLine.Parse(args).Arguments);
    }

    [Fact]
    public void TheStartUpObjectCarriesTheClientAndAnInactiveSubscriptionsObject()
    {
        // The template can only be loaded by its resource path once the start-up resources are
        // registered.
        StartupResources.Register();
        var root = Resources.Load<ObjectTemplate>(FireBaseInitializer.ResourcePath)!.Instantiate();

        var client = root.GetComponent<FireBaseInitializer>();
        Assert.NotNull(client);
        Assert.Equal(FireBaseInitializer.SubscriptionsObjectName, client!.subs!.Name);
        Assert.Same(root.Transform, client.subs.Transform.Parent);
        // The object is present but switched off, so its components stay idle until something
        // activates it.
        Assert.False(client.subs.ActiveSelf);
        // Neither takes an id from the sequence a battle's objects number from, so no seeded battle plays otherwise
        // for the client's being there.
        Assert.True(client.InstanceId < 0 && client.subs.InstanceId < 0);
    }

    /// <summary>
    /// The first column is either a case name handled in the switch or, as with the API_KEY row,
    /// the file's literal content. Staying off by choice is logged at Info, while a named file that
    /// cannot be used is an Error. A null line means that nothing about being off may be logged.
    /// </summary>
    [Theory]
    [InlineData("none", false, LogLevel.Info, "Cloud client off: no cloud settings file at {default}.")]
    [InlineData("named but missing", false, LogLevel.Error, "Cloud client off: the cloud settings file {file} cannot be used: it does not exist.")]
    [InlineData("nofirebase", false, LogLevel.Info, "Cloud client off: launched with -nofirebase.")]
    [InlineData("{\"API_KEY\": 1}", false, LogLevel.Error, "Cloud client off: the cloud settings file {file} cannot be used: the setting API_KEY is missing or not a text.")]
    [InlineData("plain http", false, LogLevel.Error, "Cloud client off: the cloud settings file {file} cannot be used: the setting AUTH_HOST names plain http off this machine")]
    [InlineData("good", true, LogLevel.Info, null)]
    public void TheClientStartsOnlyWithAUsableFile_AndSaysOnceWhyNot(string file, bool started, LogLevel level, string? line)
    {
        string path = Path.Combine(folder, "cloud.json");
        var args = new List<string> { CloudSettings.ConfigOption.Name, path };
        switch (file)
        {
            case "none":
                // Without the option the client looks at the default path, and a missing file
                // there is not an error. The next case keeps the option but writes no file, which
                // is one.
                args.Clear();
                break;
            case "named but missing":
                break;
            case "nofirebase":
                // The file is usable, so only the argument added next can be what keeps the client
                // off.
                File.WriteAllText(path, ValidSettings("http://127.0.0.1:9"));
                args.Add(FireBaseInitializer.NoFirebaseArgument);
                break;
            case "good":
                File.WriteAllText(path, ValidSettings("http://127.0.0.1:9"));
                break;
            case "plain http":
                File.WriteAllText(path, ValidSettings("http://10.0.0.2:80"));
                break;
            default:
                File.WriteAllText(path, file);
                break;
        }
        // Set before the component is added, because the client takes its arguments from here and
        // not from a parameter.
        Application.CommandLineArgs = args.ToArray();
        var client = new SceneObject("FBI").AddComponent<FireBaseInitializer>();

        // One frame lets the new component start, which is when it has to decide between running
        // and disabling itself.
        FrameLoop.RunFrame(1f / 60f, 1f / 60f);

        Assert.Equal(started, client.Enabled);
        Assert.Equal(started, FireBaseInitializer.Settings is not null);
        Assert.Equal(started ? "http://127.0.0.1:9" : "", FireBaseInitializer.AUTH_HOST);
        var said = log.Where(l => l.Text.StartsWith("Cloud client off", StringComparison.Ordinal)).ToList();
        if (line is null)
        {
            Assert.Empty(said);
            // A clean start must also be free of warnings and errors of other kinds, not just of
            // the "off" line.
            Assert.DoesNotContain(log, l => l.Level != LogLevel.Info);
            return;
        }
        // Single fails on a repeated line as well as on a missing one, so the reason is given
        // exactly once.
        var only = Assert.Single(said);
        Assert.Equal(level, only.Level);
        // The real paths are known only at run time, so they are filled in here. A prefix is
        // compared because a row may stop before the end of the message.
        Assert.StartsWith(line.Replace("{file}", path, StringComparison.Ordinal)
            .Replace("{default}", DataFolder.Combine(CloudSettings.DefaultFileName), StringComparison.Ordinal), only.Text);
    }
}
