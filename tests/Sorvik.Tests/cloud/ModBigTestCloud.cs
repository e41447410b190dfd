using System.Collections.Concurrent;
using System.Text;
using Sorvik.App;
using Sorvik.Cloud;
using Sorvik.Cloud.Mods;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Tests.Cloud;

/// <summary>
/// The detail view over a loopback stand-in of the services: "ada" (uid-1, id token id-1) signs in with the vote
/// lists given, "MOD" documents answer the counts of <see cref="Mods"/> (looked up by the id as the server decodes
/// it from one path segment), storage objects answer a size, and every PATCH is answered 200 unless
/// <see cref="PatchStatus"/> says otherwise.
/// </summary>
internal sealed class ModBigTestCloud : IDisposable
{
    public const string DocumentRoot = "/v1/projects/sorvik-test/databases/(default)/documents";

    private readonly SynchronizationContext? previousContext = SynchronizationContext.Current;
    private readonly RuntimePlatform previousPlatform = Application.Platform;
    private readonly TempDataFolder data = new("sorvik-modbig-");
    private readonly SceneObject popups;

    public ModBigTestCloud(string[]? upvoted = null, string[]? downvoted = null)
    {
        MainLoopContext.Install();
        Application.Platform = RuntimePlatform.LinuxPlayer;
        GameSettings.Initialize(false);
        UIBlocker.Build(new SceneObject("CanvasBlocker"));
        MessageWindow.BuildPopupCanvas(new SceneObject("CanvasPopUp"));
        FireBaseInitializer.errors.Clear();
        Cloud.Use();
        FireBaseInitializer.STORAGE_BUCKET = "bucket";
        Upvoted = upvoted ?? Array.Empty<string>();
        Downvoted = downvoted ?? Array.Empty<string>();
        Cloud.Answer = Respond;
        popups = new SceneObject("Popups");
        View = ModBig.Build(popups.Transform);
    }

    public SessionFakeCloud Cloud { get; } = new();

    /// <summary>A download cache folder inside the test's data folder.</summary>
    public string CacheFolder => data.File("SorvikModDownloads");

    public ModBig View { get; }

    public string[] Upvoted { get; }

    public string[] Downvoted { get; }

    /// <summary>Counts of the "MOD" documents by id, as stored; a null count is left out of the document.</summary>
    public ConcurrentDictionary<string, (string? Up, string? Down)> Mods { get; } = new();

    /// <summary>"MOD" reads wait for it to be set (it starts set).</summary>
    public ManualResetEventSlim HoldModReads { get; } = new(true);

    /// <summary>Status of PATCH answers.</summary>
    public int PatchStatus { get; set; } = 200;

    public IEnumerable<SessionFakeCloud.Seen> Patches => Cloud.Requests.Where(r => r.Verb == "PATCH");

    public IEnumerable<SessionFakeCloud.Seen> ModRequests => Cloud.Requests.Where(r => r.Url.StartsWith(DocumentRoot + "/MOD", StringComparison.Ordinal));

    public void SignIn()
    {
        var login = FireBaseInitializer.LoginViaCreds("ada@example.test", "long-password");
        Assert.True(Await(login));
    }

    /// <summary>A browser record of a mod with a download for this platform (unless <paramref name="download"/> is null).</summary>
    public static Dictionary<string, object?> Record(string uuid, string name = "Harbour", string? download = "mods/harbour.zip") => new()
    {
        ["MOD_UUID"] = uuid,
        ["NAME"] = name,
        ["TYPE"] = "LEVEL",
        ["DESC"] = "A port town.",
        ["KEYIMAGE"] = "",
        ["IMAGE1"] = "",
        ["IMAGE2"] = "",
        ["IMAGE3"] = "",
        ["AUTHOR"] = new Dictionary<string, object?> { ["NAME"] = "Bea" },
        ["LNX_URL"] = download,
    };

    /// <summary>Shows <paramref name="uuid"/> and waits for its size answer.</summary>
    public void Show(string uuid, ModSmall? tile = null, string? download = "mods/harbour.zip", string name = "Harbour")
    {
        View.Init(Record(uuid, name, download), null, false, tile);
        if (View.SizeTask is { } size)
        {
            Await(size);
        }
    }

    public static T Await<T>(Task<T> task)
    {
        Assert.True(MainLoopContext.Instance.PumpUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20)), "the operation did not finish");
        return task.GetAwaiter().GetResult();
    }

    public static void Await(Task task)
    {
        Assert.True(MainLoopContext.Instance.PumpUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20)), "the operation did not finish");
        task.GetAwaiter().GetResult();
    }

    /// <summary>Pumps until <paramref name="count"/> requests have arrived.</summary>
    public void AwaitRequests(int count) =>
        Assert.True(MainLoopContext.Instance.PumpUntil(() => Cloud.Requests.Count >= count, TimeSpan.FromSeconds(20)), "the request did not arrive");

    /// <summary>The path segments of a request target as the server splits and decodes them.</summary>
    public static string[] Segments(string url)
    {
        int query = url.IndexOf('?');
        string path = query < 0 ? url : url[..query];
        return path.Split('/').Select(Uri.UnescapeDataString).ToArray();
    }

    public void Dispose()
    {
        HoldModReads.Set();
        Cloud.Dispose();
        SubScribedMods.owned_mods.Clear();
        SubScribedMods.uuid_to_mod.Clear();
        ModStorage.Planner = null;
        Application.Platform = previousPlatform;
        data.Dispose();
        SynchronizationContext.SetSynchronizationContext(previousContext);
    }

    private (int, string) Respond(SessionFakeCloud.Seen seen)
    {
        if (seen.Url == "/v1/accounts:signInWithPassword?key=test-key")
        {
            return (200, SessionFakeCloud.SignedIn("id-1", "uid-1", "r-1", "3600"));
        }
        if (seen.Verb == "PATCH")
        {
            return (PatchStatus, PatchStatus == 200 ? "{}" : "{\"error\":{\"code\":" + PatchStatus + "}}");
        }
        if (seen.Url.StartsWith(DocumentRoot + "/PROFILES/uid-1?", StringComparison.Ordinal))
        {
            return (200, "{\"name\":\"p\",\"fields\":{\"NAME\":{\"stringValue\":\"Ada\"},\"UPVOTE\":" + List(Upvoted) + ",\"DOWNVOTE\":" + List(Downvoted)
                + ",\"SUBSCRIPTIONS\":{\"arrayValue\":{}}}}");
        }
        if (seen.Url.StartsWith("/v0/b/bucket/o/missing", StringComparison.Ordinal))
        {
            return (404, "{\"error\":{\"code\":404}}");
        }
        if (seen.Url.StartsWith("/v0/b/bucket/o/", StringComparison.Ordinal))
        {
            return (200, "{\"size\":\"1234567\",\"generation\":\"7\"}");
        }
        var segments = Segments(seen.Url);
        if (seen.Verb == "GET" && segments.Length == 9 && segments[7] == "MOD" && Mods.TryGetValue(segments[8], out var counts))
        {
            HoldModReads.Wait(TimeSpan.FromSeconds(20));
            var fields = new List<string> { "\"NAME\":{\"stringValue\":\"m\"}" };
            if (counts.Up is not null)
            {
                fields.Add("\"RATING_UP\":{\"integerValue\":\"" + counts.Up + "\"}");
            }
            if (counts.Down is not null)
            {
                fields.Add("\"RATING_DOWN\":{\"integerValue\":\"" + counts.Down + "\"}");
            }
            return (200, "{\"name\":\"m\",\"fields\":{" + string.Join(",", fields) + "}}");
        }
        return (404, "{\"error\":{\"code\":404,\"message\":\"NOT_FOUND\"}}");
    }

    private static string List(string[] ids)
    {
        var text = new StringBuilder("{\"arrayValue\":{\"values\":[");
        text.Append(string.Join(",", ids.Select(id => "{\"stringValue\":\"" + id + "\"}")));
        return text.Append("]}}").ToString();
    }
}
