/*
 * Provides SyncRig, the harness for tests of the mod synchroniser, and tests how the sync is tied
 * to one signed-in user. The rig's constructor starts a client against SessionFakeCloud, SignIn
 * activates the synchroniser, and Frame moves the fake clock by hand. Requests run in real time
 * and are answered by Respond from ProfileSubscriptions and Mods, so a test fills these before it
 * signs in. DataFolder, the runtime and the collections of SubScribedMods are static, so rigs must
 * not overlap and each must be disposed.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Sorvik.Cloud;
using Sorvik.Cloud.Mods;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Net;
using Sorvik.Engine.Storage;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Tests.Cloud;

namespace Sorvik.Tests.Cloud.Mods;

/// <summary>
/// A started cloud client pointed at a loopback stand-in of the services, its synchroniser, and a fake frame clock:
/// users "ada" (uid-1) and "bob" (uid-2) sign in by password, their profiles list <see cref="Subscriptions"/> and
/// "MOD" documents come from <see cref="Mods"/>. Everything lives in a temporary data folder.
/// </summary>
internal sealed class SyncRig : IDisposable
{
    public const string DocumentRoot = "/v1/projects/sorvik-test/databases/(default)/documents/";

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the context from before
    /// MainLoopContext.Install; Dispose puts it back.
    /// </summary>
    private readonly SynchronizationContext? previousContext = SynchronizationContext.Current;
    private readonly SessionFakeCloud cloud = new();
    private readonly ManualResetEventSlim slowGate = new(false);

    public SyncRig()
    {
        Folder = Path.Combine(Path.GetTempPath(), "sorvik-sync-" + Guid.NewGuid().ToString("N"));
        DataFolder.Path = Folder;
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        Log.MessageLogged += (level, text) =>
        {
            if (level >= LogLevel.Warning)
            {
                Logged.Enqueue(text);
            }
        };
        MainLoopContext.Install();
        FireBaseInitializer.errors.Clear();
        cloud.Use();
        cloud.Answer = Respond;
        var client = new SceneObject("FBI");
        // Both objects stay inactive while they are wired: subs must be set before StartSession,
        // and the synchroniser must not start until a sign-in activates its object.
        client.SetActive(false);
        Subscriptions = new SceneObject("SubScribedMods");
        Subscriptions.SetActive(false);
        var component = client.AddComponent<FireBaseInitializer>();
        component.subs = Subscriptions;
        component.StartSession();
    }

    public string Folder { get; }

    /// <summary>The synchroniser's object, activated by a sign-in.</summary>
    public SceneObject Subscriptions { get; }

    /// <summary>
    /// The component can be fetched before the first sign-in, but it has not started then: it
    /// registers as ModStorage.Planner only when its object is activated.
    /// </summary>
    public SubScribedMods Sync => Subscriptions.GetComponent<SubScribedMods>()!;

    /// <summary>The fake real-time clock, seconds.</summary>
    public float Clock { get; private set; } = 1f;

    /// <summary>Each user's "SUBSCRIPTIONS" as typed JSON values.</summary>
    public Dictionary<string, string> ProfileSubscriptions { get; } = new()
    {
        ["uid-1"] = "",
        ["uid-2"] = "",
    };

    /// <summary>Mod id → "MOD" document fields as typed JSON; a missing id answers 404, null answers 500.</summary>
    public ConcurrentDictionary<string, string?> Mods { get; } = new();

    public ConcurrentQueue<string> Logged { get; } = new();

    public ConcurrentQueue<SessionFakeCloud.Seen> Requests => cloud.Requests;

    public string ModsFolder => Path.Combine(Folder, "Mods");

    public string LanguageFolder => Path.Combine(Folder, "Languages");

    /// <summary>
    /// Joins the values without the enclosing brackets, which Respond adds: "m1" and "m2" give
    /// {"stringValue":"m1"},{"stringValue":"m2"}.
    /// </summary>
    public static string Text(params string[] ids) =>
        string.Join(",", ids.Select(id => "{\"stringValue\":\"" + id + "\"}"));

    /// <summary>
    /// Gives the fields without outer braces; the version is a quoted number because Firestore's
    /// typed JSON carries integers as strings.
    /// </summary>
    public static string Mod(string type, int version, string name = "Map") =>
        "\"TYPE\":{\"stringValue\":\"" + type + "\"},\"VERSION\":{\"integerValue\":\"" + version + "\"},\"NAME\":{\"stringValue\":\"" + name + "\"}";

    public void SignIn(string email)
    {
        // Steps of the login can be queued on the main loop, which this thread runs, so the wait
        // pumps the loop instead of blocking on the task.
        var task = FireBaseInitializer.LoginViaCreds(email, "long-password");
        Assert.True(MainLoopContext.Instance.PumpUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20)), "the sign-in did not finish");
        Assert.True(task.Result, "the sign-in failed");
    }

    public void Frame(float seconds = 0.1f)
    {
        // The clock moves first, so the frame sees the new time: from the start of 1 s, a frame of
        // 0.5 runs at 1.5.
        Clock += seconds;
        FrameLoop.RunFrame(seconds, Clock);
    }

    /// <summary>Runs frames of 0.1 s until <paramref name="done"/> holds; fails after 20 s of real time.</summary>
    public void FramesUntil(Func<bool> done, string what)
    {
        // Real time bounds the loop because the answers come over a real connection, while the
        // fake clock may race far ahead of it. The short sleep leaves the server room to answer.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, what);
            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Signs in and runs the sync until it serves its queue.</summary>
    public void SignInAndSettle(string email = "ada@example.test")
    {
        SignIn(email);
        FramesUntil(() => Sync.gotmods == 4, "the sync did not reach its queue");
    }

    /// <summary>A request to the stand-in that is answered only when the rig is disposed.</summary>
    public WebTransfer StartSlowRequest(out Task sent)
    {
        var request = new WebTransfer("GET", cloud.Address + "/slow");
        // Started but not awaited: the caller installs the request as the active one and watches
        // the task for the moment an abort ends it.
        sent = request.SendAsync();
        return request;
    }

    public int RequestsTo(string pathStart) =>
        Requests.Count(r => r.Url.StartsWith(pathStart, StringComparison.Ordinal));

    public void Dispose()
    {
        // Opened first, so that a Respond call still held by /slow can return before the server is
        // shut down. The folder goes last, after the runtime is reset, and a file still in use
        // only leaves a temporary folder behind.
        slowGate.Set();
        cloud.Dispose();
        EngineRuntime.Reset();
        SynchronizationContext.SetSynchronizationContext(previousContext);
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Matches by the start of the URL in this order, and whatever is left gets 404. It must run
    /// off the test's thread, since /slow blocks here while the test pumps the loop.
    /// </summary>
    private (int, string) Respond(SessionFakeCloud.Seen seen)
    {
        string url = seen.Url;
        if (url.StartsWith("/v1/accounts:signInWithPassword", StringComparison.Ordinal))
        {
            // An address containing "bob@" signs in as uid-2, any other as uid-1.
            return seen.Body.Contains("bob@", StringComparison.Ordinal)
                ? (200, SessionFakeCloud.SignedIn("id-bob", "uid-2", "r-bob", "3600", "bob@example.test", "Bob"))
                : (200, SessionFakeCloud.SignedIn("id-ada", "uid-1", "r-ada", "3600"));
        }
        if (url.StartsWith(DocumentRoot + "PROFILES/", StringComparison.Ordinal))
        {
            // Cuts the id out between the folder name and the query: PROFILES/uid-1?x=1 gives
            // uid-1. ProfileSubscriptions must hold that id, or the lookup throws.
            string uid = url[(DocumentRoot.Length + "PROFILES/".Length)..].Split('?')[0];
            return (200, "{\"name\":\"p\",\"fields\":{\"NAME\":{\"stringValue\":\"n\"},\"SUBSCRIPTIONS\":{\"arrayValue\":{\"values\":["
                + ProfileSubscriptions[uid] + "]}}}}");
        }
        if (url.StartsWith(DocumentRoot + "MOD/", StringComparison.Ordinal))
        {
            // Ids are percent-decoded before the lookup: a%20b finds "a b".
            string id = Uri.UnescapeDataString(url[(DocumentRoot.Length + "MOD/".Length)..].Split('?')[0]);
            if (!Mods.TryGetValue(id, out string? fields))
            {
                return (404, "{\"error\":{\"code\":404,\"message\":\"NOT_FOUND\"}}");
            }
            return fields is null ? (500, "{\"error\":{\"code\":500}}") : (200, "{\"name\":\"m\",\"fields\":{" + fields + "}}");
        }
        if (url == "/slow")
        {
            slowGate.Wait(TimeSpan.FromSeconds(30));
            return (200, "{}");
        }
        return (404, "{}");
    }
}

/// <summary>The session of the sync: bound to one user, reset by a sign-in as someone else; the idle frame allocates nothing.</summary>
public sealed class SyncSessionTests : IDisposable
{
    private readonly SyncRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_sign_in_as_someone_else_mid_download_aborts_cancels_and_reads_the_new_list_three_seconds_later()
    {
        rig.ProfileSubscriptions["uid-1"] = SyncRig.Text("m1", "m2");
        rig.ProfileSubscriptions["uid-2"] = SyncRig.Text("b1");
        rig.Mods["m1"] = SyncRig.Mod("LEVEL", 1);
        rig.Mods["m2"] = SyncRig.Mod("LEVEL", 1);
        rig.Mods["b1"] = SyncRig.Mod("LEVEL", 1);
        rig.SignInAndSettle();
        var sync = rig.Sync;
        Assert.Equal(["m1", "m2"], SubScribedMods.owned_mods);
        Assert.Contains("m2", SubScribedMods.mods_to_download);

        // What a running download of m1 holds.
        var request = rig.StartSlowRequest(out Task sent);
        var install = new CancellationTokenSource();
        sync.activeDownloadUuid = "m1";
        sync.downloading = true;
        sync.activeRequest = request;
        sync.activeInstallCancellation = install;
        // Leftovers of the first session, a cancel mark and a retry time 100 s away, which must
        // not carry over to the next user.
        SubScribedMods.cancelledDownloads.Add("m2");
        SubScribedMods.retryAfter["m2"] = rig.Clock + 100f;
        // Work begun for the first user would hold this number; after the switch it must no longer
        // pass as current.
        int generation = sync.accountGeneration;

        rig.SignIn("bob@example.test");
        rig.Frame(0.5f);

        Assert.True(install.IsCancellationRequested);
        Assert.True(MainLoopContext.Instance.PumpUntil(() => sent.IsCompleted, TimeSpan.FromSeconds(5)), "the request was not aborted");
        Assert.NotEqual(WebTransferResult.Success, request.Result);
        Assert.Null(sync.activeRequest);
        Assert.Null(sync.activeInstallCancellation);
        Assert.Equal("", sync.activeDownloadUuid);
        Assert.False(sync.downloading);
        Assert.False(sync.IsAccountCurrent(generation, "uid-1"));
        Assert.True(sync.IsAccountCurrent(sync.accountGeneration, "uid-2"));
        Assert.Equal(0, sync.gotmods);
        Assert.Empty(SubScribedMods.owned_mods);
        Assert.Empty(SubScribedMods.uuid_to_mod);
        Assert.Empty(SubScribedMods.mods_to_download);
        Assert.Empty(SubScribedMods.cancelledDownloads);
        Assert.Empty(SubScribedMods.retryAfter);

        // 0.5 s went by in the frame of the change; 2.5 s more leave the list unread.
        for (int i = 0; i < 5; i++)
        {
            rig.Frame(0.5f);
        }
        Assert.Equal(0, sync.gotmods);
        Assert.Empty(SubScribedMods.owned_mods);
        // So far 0.5 + 5 × 0.5 = 3.0 s have passed. These two frames reach 3.5 s and 4.0 s; the
        // test does not pin which of them does the read.
        rig.Frame(0.5f);
        rig.Frame(0.5f);
        Assert.Equal(["b1"], SubScribedMods.owned_mods);
    }

    [Fact]
    public void A_late_document_of_the_old_session_is_dropped()
    {
        rig.ProfileSubscriptions["uid-1"] = SyncRig.Text("m1");
        rig.Mods["m1"] = SyncRig.Mod("LEVEL", 1);
        rig.SignIn("ada@example.test");
        var sync = rig.Sync;
        // Sets the stage and the list entry by hand, so that ProcessModUUID can be called directly
        // without running frames.
        sync.gotmods = 2;
        SubScribedMods.owned_mods.Add("m1");
        var fetch = sync.ProcessModUUID("m1");
        // The answer for m1 may come while this sign-in pumps the loop or only after the identity
        // change. In either case neither a document nor a count of attempts may be left.
        rig.SignIn("bob@example.test");
        sync.SynchronizeAccountIdentity();
        Assert.True(MainLoopContext.Instance.PumpUntil(() => fetch.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.Empty(SubScribedMods.uuid_to_mod);
        Assert.Empty(SubScribedMods.attempts);
    }

    [Fact]
    public void The_idle_frame_allocates_nothing()
    {
        var sync = rig.Sync;
        rig.SignInAndSettle();
        Assert.Empty(SubScribedMods.mods_to_download);
        // StepFrame is called directly, so the measurement covers the synchroniser's own work; 200
        // frames of 1/60 s make about 3.3 s.
        long serving = AllocationCount.Settled(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                sync.StepFrame(1f / 60f);
            }
        });
        Assert.Equal(0, serving);
        Assert.Equal(4, sync.gotmods);

        FireBaseInitializer.SignOut(false);
        // Handles the sign-out in one frame outside the measurement, so that any reset it brings
        // is not counted as idle work.
        sync.StepFrame(1f / 60f);
        long signedOut = AllocationCount.Settled(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                sync.StepFrame(1f / 60f);
            }
        });
        Assert.Equal(0, signedOut);
    }

    [Fact]
    public void Creation_empties_the_download_cache_and_registers_the_planner()
    {
        // Filled before the sign-in, because the synchroniser starts only then; the null Planner
        // below shows it has not started yet.
        string cache = Path.Combine(rig.Folder, SubScribedMods.DownloadCacheFolderName);
        Directory.CreateDirectory(Path.Combine(cache, "extract-old", "deep"));
        File.WriteAllText(Path.Combine(cache, "extract-old", "deep", "a.bin"), "x");
        File.WriteAllText(Path.Combine(cache, "left.zip"), "x");
        Assert.Null(ModStorage.Planner);

        rig.SignIn("ada@example.test");

        var sync = rig.Sync;
        Assert.True(sync.init);
        Assert.Same(sync, SubScribedMods.instance);
        Assert.Same(sync, ModStorage.Planner);
        Assert.True(Directory.Exists(cache));
        Assert.Empty(Directory.EnumerateFileSystemEntries(cache));
        Assert.True(SubScribedMods.PathsEqual(cache, sync.moddownload_location));
        // The first user is already bound when the sign-in returns, without a call to Frame, and
        // that binding counts as generation 1.
        Assert.Equal(1, sync.accountGeneration);
        Assert.Equal("uid-1", sync.loadedUserId);

        int generation = sync.accountGeneration;
        // Once the object is destroyed, the same generation and user no longer count as current,
        // so work still in flight can tell that its session is over.
        EngineObject.DestroyImmediate(rig.Subscriptions);
        Assert.Null(SubScribedMods.instance);
        Assert.Null(ModStorage.Planner);
        Assert.False(sync.IsAccountCurrent(generation, "uid-1"));
    }
}
