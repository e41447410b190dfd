/*
 * Drives the static account session of FireBaseInitializer against SessionFakeCloud and checks the
 * requests sent, the state kept in memory and the credentials left in storage. The session is
 * shared static state, so the constructor points storage at a new folder, resets the engine,
 * clears the error list and directs the service hosts to the loopback server. Most tests call
 * ServeAda to set the answers and SignInAda to get a signed-in user, then change the answers or
 * hold them back to bring about the case in question. Asynchronous calls are completed through
 * Await, which pumps the main-loop context on the test thread.
 */
using System.Text.Json;
using Sorvik.Cloud;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Cloud;

/// <summary>The account session against a loopback stand-in of the services: sign-in, refresh, its schedule, stored credentials and profile reads.</summary>
public sealed class SessionTests : IDisposable
{
    private const string TokenPath = "/v1/token?key=test-key";
    /// <summary>
    /// A prefix that ends in a slash; the user's id and any query are appended to it.
    /// </summary>
    private const string ProfilePath = "/v1/projects/sorvik-test/databases/(default)/documents/PROFILES/";

    /// <summary>
    /// The random part keeps runs from finding preferences or tokens stored by one another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sorvik-session-" + Guid.NewGuid().ToString("N"));
    private readonly SynchronizationContext? previousContext = SynchronizationContext.Current;
    private readonly SessionFakeCloud cloud = new();

    public SessionTests()
    {
        // Set first, so that whatever the later steps store goes to this test's folder.
        DataFolder.Path = folder;
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        MainLoopContext.Install();
        // The list is static and outlives a test, and many tests count its entries exactly.
        FireBaseInitializer.errors.Clear();
        cloud.Use();
    }

    public void Dispose()
    {
        cloud.Dispose();
        EngineRuntime.Reset();
        SynchronizationContext.SetSynchronizationContext(previousContext);
        // The folder is removed last, once the server and engine are stopped, and may be missing
        // when a test stored nothing.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Continuations are posted to the context of this same thread, so a blocking wait could stop
    /// them from running; pumping runs them. GetResult then rethrows the original exception, not an
    /// AggregateException.
    /// </summary>
    private static T Await<T>(Task<T> task)
    {
        Assert.True(MainLoopContext.Instance.PumpUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20)), "the operation did not finish");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The same for tasks without a result. It is still needed there for GetResult, which makes a
    /// fault fail the test.
    /// </summary>
    private static void Await(Task task)
    {
        Assert.True(MainLoopContext.Instance.PumpUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20)), "the operation did not finish");
        task.GetAwaiter().GetResult();
    }

    // A service that signs in "ada" as uid-1 and answers her profile and refreshes with the given lifetimes.
    private void ServeAda(string signInLifetime = "3600", string refreshUser = "uid-1", string refreshLifetime = "3600")
    {
        // The first refresh raises this to 1 and so answers "id-3" and "r-3". The arguments are
        // evaluated from left to right, so the refresh token is built from the count already
        // raised. Tests that expect "id-3" thereby also expect exactly one refresh.
        int refreshes = 0;
        // The profile arm accepts any token that begins with "id-", so it serves the reads after a
        // sign-in and after a refresh alike. Anything not listed gets a 404.
        cloud.Answer = seen => seen.Url switch
        {
            "/v1/accounts:signInWithPassword?key=test-key" => (200, SessionFakeCloud.SignedIn("id-1", "uid-1", "r-1", signInLifetime)),
            TokenPath => (200, SessionFakeCloud.Refreshed("id-" + (2 + Interlocked.Increment(ref refreshes)), refreshUser, "r-" + (2 + refreshes), refreshLifetime)),
            _ when seen.Url.StartsWith(ProfilePath + "uid-1?access_token=id-", StringComparison.Ordinal) => (200, SessionFakeCloud.Profile("Ada")),
            _ => (404, "{\"error\":{\"code\":404,\"message\":\"NOT_FOUND\"}}"),
        };
    }

    private void SignInAda()
    {
        Assert.True(Await(FireBaseInitializer.LoginViaCreds("ada@example.test", "long-password")));
    }

    /// <summary>
    /// After a sign-in 3599 seconds give 1799, without the half second; after a refresh the same
    /// lifetime gives 1799.5. A null refresh lifetime means that the case does no refresh.
    /// </summary>
    [Theory]
    [InlineData("3600", null, 1800f)]
    [InlineData("3599", null, 1799f)]
    [InlineData("3600", "3599", 1799.5f)]
    public void The_next_refresh_is_due_at_half_the_token_lifetime(string signInLifetime, string? refreshLifetime, float expected)
    {
        ServeAda(signInLifetime, refreshLifetime: refreshLifetime ?? "3600");
        SignInAda();
        if (refreshLifetime is not null)
        {
            Await(FireBaseInitializer.RefreshToken());
            Assert.Equal("id-3", FireBaseInitializer.GetAuthValue(FireBaseInitializer.user, "idToken"));
            Assert.Equal("r-3", ProtectedStore.Read(FireBaseInitializer.RefreshTokenEntry));
        }
        // The timer is a point on the engine clock, so the present time is taken off to get the
        // delay. The comparison has no tolerance and relies on the clock standing still, as no
        // frame is run here.
        Assert.Equal(expected, FireBaseInitializer.refreshTimer - Time.RealtimeSinceStartup);
        Assert.Equal("Ada", FireBaseInitializer.profile!["NAME"]);
        // This holds in the case with a refresh too: renewing a token does not change how the user
        // signed in.
        Assert.Equal("password", FireBaseInitializer.SignInSource);
        Assert.Empty(FireBaseInitializer.errors);
    }

    [Fact]
    public void A_password_sign_in_sends_the_members_in_order_and_stores_the_refresh_token_not_the_password()
    {
        ServeAda();
        SignInAda();
        var seen = cloud.Requests.ToArray();
        // Compared as whole text, so a different order of members fails as well as a missing one.
        Assert.Equal("{\"email\":\"ada@example.test\",\"password\":\"long-password\",\"returnSecureToken\":true}", seen[0].Body);
        // The profile is read directly after the sign-in, with the token just received.
        Assert.Equal(("GET", ProfilePath + "uid-1?access_token=id-1"), (seen[1].Verb, seen[1].Url));
        Assert.Equal("r-1", ProtectedStore.Read(FireBaseInitializer.RefreshTokenEntry));
        Assert.Equal("ada@example.test", Preferences.GetString(FireBaseInitializer.EmailPreference));
        // Searches the entire preferences file, so the password would be found under any key.
        Assert.DoesNotContain("long-password", File.ReadAllText(Preferences.FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_sign_in_signs_out_erases_the_stored_credentials_and_queues_one_error()
    {
        // Credentials from an earlier session are planted, so that their absence below is the work
        // of the refused sign-in.
        ProtectedStore.Write(FireBaseInitializer.RefreshTokenEntry, "old");
        Preferences.SetString(FireBaseInitializer.EmailPreference, "ada@example.test");
        cloud.Answer = static _ => (400, "{\"error\":{\"code\":400,\"message\":\"INVALID_PASSWORD\"}}");

        Assert.False(Await(FireBaseInitializer.LoginViaCreds("ada@example.test", "wrong")));

        Assert.Null(FireBaseInitializer.user);
        Assert.Null(FireBaseInitializer.SignInSource);
        Assert.Null(ProtectedStore.Read(FireBaseInitializer.RefreshTokenEntry));
        Assert.Equal("", Preferences.GetString(FireBaseInitializer.EmailPreference));
        Assert.Single(FireBaseInitializer.errors);
        // Empty inputs send nothing.
        Assert.False(Await(FireBaseInitializer.LoginViaCreds("", "x")));
        // The count is still that of the refused sign-in, so the call with an empty address did
        // not reach the server.
        Assert.Single(cloud.Requests);
    }

    [Fact]
    public void A_sign_out_during_a_refresh_drops_its_answer()
    {
        ServeAda();
        SignInAda();
        // Set after the sign-in, which would otherwise be held back as well.
        cloud.Release = new ManualResetEventSlim(false);
        var refresh = FireBaseInitializer.RefreshToken();
        Assert.True(FireBaseInitializer.IsRefreshing);
        // The server records a request before it waits on the gate, so the refresh can be seen
        // here while its answer is still pending. Spinning does not pump the context, so no
        // continuation runs in between.
        Assert.True(SpinWait.SpinUntil(() => cloud.Requests.Any(r => r.Url == TokenPath), TimeSpan.FromSeconds(10)));
        FireBaseInitializer.SignOut(false);
        cloud.Release.Set();
        Await(refresh);

        Assert.Null(FireBaseInitializer.user);
        // -1 stands for no refresh being scheduled. The late answer must not set a new time.
        Assert.Equal(-1f, FireBaseInitializer.refreshTimer);
        Assert.False(FireBaseInitializer.IsRefreshing);
        Assert.Empty(FireBaseInitializer.errors);
        // SignOut(false) leaves the stored token alone, and the dropped answer must not replace it
        // with "r-3".
        Assert.Equal("r-1", ProtectedStore.Read(FireBaseInitializer.RefreshTokenEntry));
    }

    [Fact]
    public void A_new_sign_in_during_a_refresh_keeps_its_own_record()
    {
        ServeAda();
        SignInAda();
        cloud.Release = new ManualResetEventSlim(false);
        var refresh = FireBaseInitializer.RefreshToken();
        Assert.True(SpinWait.SpinUntil(() => cloud.Requests.Any(r => r.Url == TokenPath), TimeSpan.FromSeconds(10)));
        // Started while the refresh is still held, so both answers are outstanding when the gate
        // opens.
        var signIn = FireBaseInitializer.LoginViaCreds("ada@example.test", "long-password");
        cloud.Release.Set();
        Assert.True(Await(signIn));
        Await(refresh);

        // The refresh would have brought "id-3" and "r-3". Finding the sign-in's values shows that
        // the older operation did not write over the newer record.
        Assert.Equal("id-1", FireBaseInitializer.GetAuthValue(FireBaseInitializer.user, "idToken"));
        Assert.Equal("r-1", FireBaseInitializer.GetAuthValue(FireBaseInitializer.user, "refreshToken"));
        Assert.Empty(FireBaseInitializer.errors);
    }

    [Fact]
    public void A_refresh_naming_another_user_signs_out_but_keeps_the_stored_token()
    {
        // The session belongs to uid-1, so an answer for uid-2 must not be taken over.
        ServeAda(refreshUser: "uid-2");
        SignInAda();

        Await(FireBaseInitializer.RefreshToken());

        Assert.Null(FireBaseInitializer.user);
        Assert.Equal(2, FireBaseInitializer.errors.Count);
        Assert.Equal("$$lfc", FireBaseInitializer.errors[0]);
        // Unlike a refused sign-in, this case keeps the stored token and address, so a later start
        // can try them again.
        Assert.Equal("r-1", ProtectedStore.Read(FireBaseInitializer.RefreshTokenEntry));
        Assert.Equal("ada@example.test", Preferences.GetString(FireBaseInitializer.EmailPreference));
    }

    [Fact]
    public void Tokens_refresh_only_in_the_main_menu_after_its_first_three_frames()
    {
        // A lifetime of 2 seconds makes the refresh due after 1, so the clock value of 100 set
        // below is well past it.
        ServeAda(signInLifetime: "2");
        SceneManager.RegisterBuildScene(1, "MainMenu", static _ => { });
        SceneManager.RegisterBuildScene(2, "Battle", static _ => { });
        SceneManager.LoadSceneAsync(2, LoadSceneMode.Single);
        float clock = 0f;
        // The scene load is asynchronous; this frame lets it take effect before the client is
        // stepped.
        FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        SignInAda();
        // Created directly and not attached to an object, so the schedule advances just when the
        // test calls StepRefreshSchedule.
        var client = new FireBaseInitializer();

        // Overdue in a battle: nothing happens, and the menu frames are not counted down.
        clock = 100f;
        for (int i = 0; i < 10; i++)
        {
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
            client.StepRefreshSchedule();
        }
        Assert.False(FireBaseInitializer.IsRefreshing);
        // The countdown still has its starting value after ten battle frames, so time spent
        // outside the menu does not use it up.
        Assert.Equal(3, client.wait);
        Assert.DoesNotContain(cloud.Requests, r => r.Url == TokenPath);

        SceneManager.LoadSceneAsync(1, LoadSceneMode.Single);
        int menuFrames = 0;
        // The limit of ten menu frames ends the loop when no refresh begins.
        while (!FireBaseInitializer.IsRefreshing && menuFrames < 10)
        {
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
            // Loading may take some frames of its own, so a frame counts once the menu is the
            // active scene.
            if (SceneManager.ActiveLevelBuildIndex == 1)
            {
                menuFrames++;
            }
            client.StepRefreshSchedule();
        }
        // Three menu frames bring wait from 3 to 0, and the refresh starts on the fourth.
        Assert.Equal(4, menuFrames);
        Assert.True(MainLoopContext.Instance.PumpUntil(() => !FireBaseInitializer.IsRefreshing, TimeSpan.FromSeconds(20)));
        Assert.Equal("id-3", FireBaseInitializer.GetAuthValue(FireBaseInitializer.user, "idToken"));
    }

    [Fact]
    public void The_schedule_of_a_signed_in_idle_client_allocates_nothing()
    {
        ServeAda();
        SceneManager.RegisterBuildScene(1, "MainMenu", static _ => { });
        SceneManager.LoadSceneAsync(1, LoadSceneMode.Single);
        FrameLoop.RunFrame(1f / 60f, 1f / 60f);
        SignInAda();
        // Starting at 0 skips the countdown, so the measured calls get as far as checking whether
        // a refresh is due.
        var client = new FireBaseInitializer { wait = 0 };
        // One call before measuring keeps the costs of a first run out of the count.
        client.StepRefreshSchedule();

        long allocated = AllocationCount.Once(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                client.StepRefreshSchedule();
            }
        });
        Assert.Equal(0, allocated);
        // The token lasts 3600 seconds and no time passes, so the loop measured the idle path and
        // not a refresh.
        Assert.False(FireBaseInitializer.IsRefreshing);
    }

    [Fact]
    public void A_legacy_stored_password_signs_in_once_and_later_starts_use_the_refresh_token()
    {
        ServeAda();
        // The state left by a client that kept the password itself: an address and a password, but
        // no refresh token.
        Preferences.SetString(FireBaseInitializer.EmailPreference, "ada@example.test");
        Preferences.SetString(FireBaseInitializer.LegacyPasswordPreference, "long-password");

        Await(FireBaseInitializer.LoginViaSaved());

        Assert.Equal("password", FireBaseInitializer.SignInSource);
        // The password is erased once the sign-in has succeeded, and the refresh token takes its
        // place.
        Assert.Equal("", Preferences.GetString(FireBaseInitializer.LegacyPasswordPreference));
        Assert.Equal("r-1", ProtectedStore.Read(FireBaseInitializer.RefreshTokenEntry));

        // False keeps the stored token, so the next call behaves like a later start of the
        // program.
        FireBaseInitializer.SignOut(false);
        Await(FireBaseInitializer.LoginViaSaved());

        Assert.Equal("refresh", FireBaseInitializer.SignInSource);
        Assert.Equal("ada@example.test", FireBaseInitializer.GetAuthValue(FireBaseInitializer.user, "email"));
        // The stored token is replaced by the one in the refresh answer; "r-1" was used for that
        // request, as its body shows below.
        Assert.Equal("r-3", ProtectedStore.Read(FireBaseInitializer.RefreshTokenEntry));
        Assert.Equal("Ada", FireBaseInitializer.profile!["NAME"]);
        // One password sign-in over both starts proves that the second one went through the
        // refresh token.
        Assert.Single(cloud.Requests, r => r.Url.StartsWith("/v1/accounts:signInWithPassword", StringComparison.Ordinal));
        Assert.Equal("{\"grant_type\":\"refresh_token\",\"refresh_token\":\"r-1\"}", cloud.Requests.Single(r => r.Url == TokenPath).Body);
        Assert.Empty(FireBaseInitializer.errors);
    }

    [Fact]
    public void A_start_signs_in_only_with_stored_credentials_and_a_sign_in_activates_the_subscriptions_object()
    {
        ServeAda();
        // An address alone is not enough to sign in with, so the start below must send nothing.
        Preferences.SetString(FireBaseInitializer.EmailPreference, "ada@example.test");
        var client = new SceneObject("FBI").AddComponent<FireBaseInitializer>();

        client.StartSession();

        Assert.True(FireBaseInitializer.inited);
        Assert.Empty(cloud.Requests);
        var subs = FireBaseInitializer.subsStatic!;
        // The object exists after the start but stays inactive until there is a user, and the
        // sign-in below switches it on.
        Assert.False(subs.ActiveSelf);
        SignInAda();
        Assert.True(subs.ActiveSelf);
    }

    [Fact]
    public void A_refused_refresh_at_start_signs_out_and_erases_the_credentials()
    {
        // With a token but no address stored, the start goes straight to a refresh, which the
        // server turns down.
        ProtectedStore.Write(FireBaseInitializer.RefreshTokenEntry, "dead");
        cloud.Answer = static _ => (400, "{\"error\":{\"code\":400,\"message\":\"INVALID_REFRESH_TOKEN\"}}");

        Await(FireBaseInitializer.LoginViaSaved());

        Assert.Null(FireBaseInitializer.user);
        // A token that the service has refused is erased, so the next start does not try it again.
        Assert.Null(ProtectedStore.Read(FireBaseInitializer.RefreshTokenEntry));
        Assert.Single(FireBaseInitializer.errors);
    }

    /// <summary>
    /// Slashes, the question mark and the hash are escaped, so the id cannot reach another path or
    /// add a query. The dots may stay, because between escaped slashes they are part of one longer
    /// segment.
    /// </summary>
    [Theory]
    [InlineData("uid-7", "uid-7")]
    [InlineData("a/../b?c=d#e", "a%2F..%2Fb%3Fc%3Dd%23e")]
    public void Another_players_id_is_one_path_segment(string id, string segment)
    {
        ServeAda();
        cloud.Answer = static seen => (200, SessionFakeCloud.Profile("Bo"));

        var other = Await(FireBaseInitializer.GetProfileOther(id));

        Assert.Equal("Bo", other!["NAME"]);
        // Nobody is signed in, so the address ends with the id and carries no access token.
        Assert.Equal(ProfilePath + segment, cloud.Requests.Single().Url);
    }

    /// <summary>
    /// An empty id would address the collection itself, and "." and ".." are removed when a URL is
    /// normalised, which would lead to another path. Escaping does not change dots, so these ids
    /// are turned away before a request is made.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    public void An_id_that_names_no_document_is_not_sent(string id)
    {
        Assert.Null(Await(FireBaseInitializer.GetProfileOther(id)));
        Assert.Empty(cloud.Requests);
    }

    [Fact]
    public void Another_players_profile_is_null_when_missing_empty_or_refused()
    {
        ServeAda();
        SignInAda();
        // Remembers how many requests the sign-in made, so the first profile read can be found by
        // its index.
        int before = cloud.Requests.Count;
        // The id in the path selects the answer: an empty document, JSON that is not an object, a
        // missing document, and a refusal for anything else.
        cloud.Answer = static seen => seen.Url.Contains("empty", StringComparison.Ordinal) ? (200, "{}")
            : seen.Url.Contains("list", StringComparison.Ordinal) ? (200, "[1]")
            : seen.Url.Contains("nobody", StringComparison.Ordinal) ? (404, "{\"error\":{\"code\":404,\"status\":\"NOT_FOUND\"}}")
            : (403, "{\"error\":{\"code\":403}}");

        Assert.Null(Await(FireBaseInitializer.GetProfileOther("empty")));
        Assert.Null(Await(FireBaseInitializer.GetProfileOther("list")));
        // A player who never made a profile is no fault to show anyone.
        Assert.Null(Await(FireBaseInitializer.GetProfileOther("nobody")));
        Assert.Empty(FireBaseInitializer.errors);
        // A refusal also gives null but, unlike a missing profile, queues an error. The user stays
        // signed in, as the last line checks.
        Assert.Null(Await(FireBaseInitializer.GetProfileOther("refused")));
        Assert.Single(FireBaseInitializer.errors);
        Assert.Equal(ProfilePath + "empty?access_token=id-1", cloud.Requests.ElementAt(before).Url);
        Assert.NotNull(FireBaseInitializer.user);
    }

    [Fact]
    public void The_subscriptions_patch_replaces_the_list_in_order_and_needs_a_user()
    {
        // Nobody is signed in yet. Calling GetResult inside the lambda catches the exception
        // whether the method throws at once or returns a faulted task.
        var failure = Assert.Throws<InvalidOperationException>(() => FireBaseInitializer.UpdateSelfSubscriptions(["a"]).GetAwaiter().GetResult());
        Assert.Equal(FireBaseInitializer.NotAuthenticated, failure.Message);
        Assert.Throws<InvalidOperationException>(() => FireBaseInitializer.GetProfileSelf().GetAwaiter().GetResult());
        ServeAda();
        SignInAda();
        // Replaced after the sign-in, which needs the answers of ServeAda.
        cloud.Answer = static _ => (200, "{}");

        Assert.True(Await(FireBaseInitializer.UpdateSelfSubscriptions(["m-1", "m \"2\""])));

        var patch = cloud.Requests.Last();
        // The update mask limits the write to SUBSCRIPTIONS, so the other fields of the profile
        // document are left as they are.
        Assert.Equal(("PATCH", ProfilePath + "uid-1?updateMask.fieldPaths=SUBSCRIPTIONS&access_token=id-1"), (patch.Verb, patch.Url));
        using var body = JsonDocument.Parse(patch.Body);
        var values = body.RootElement.GetProperty("fields").GetProperty("SUBSCRIPTIONS").GetProperty("arrayValue").GetProperty("values");
        // The second id contains quotes, so it survives only if it is escaped properly in the
        // JSON.
        Assert.Equal(new[] { "m-1", "m \"2\"" }, values.EnumerateArray().Select(v => v.GetProperty("stringValue").GetString()!).ToArray());
    }

    [Fact]
    public void A_profile_that_cannot_be_created_deletes_the_new_account()
    {
        // Signing up and deleting succeed while everything else is refused, so creating the
        // profile is the step that fails.
        cloud.Answer = static seen => seen.Url switch
        {
            "/v1/accounts:signUp?key=test-key" => (200, SessionFakeCloud.SignedIn("id-1", "uid-1", "r-1", "3600")),
            "/v1/accounts:delete?key=test-key" => (200, "{}"),
            _ => (403, "{\"error\":{\"code\":403,\"message\":\"PERMISSION_DENIED\"}}"),
        };
        Assert.True(Await(FireBaseInitializer.RegisterUser("ada@example.test", "long-password", "Ada")));
        // Kept so that the last line can check for the same object and not just for equal content.
        var record = FireBaseInitializer.user;

        Assert.False(Await(FireBaseInitializer.CreateProfile()));

        // The order matters: sign-up, the refused profile, then the deletion, which uses the token
        // of the new account.
        var seen = cloud.Requests.ToArray();
        Assert.Equal("{\"email\":\"ada@example.test\",\"password\":\"long-password\",\"displayName\":\"Ada\",\"returnSecureToken\":true}", seen[0].Body);
        Assert.Equal(("POST", "/v1/projects/sorvik-test/databases/(default)/documents/PROFILES?documentId=uid-1&access_token=id-1"), (seen[1].Verb, seen[1].Url));
        Assert.Equal("{\"idToken\":\"id-1\"}", seen[2].Body);
        Assert.StartsWith("$$reg_fail: ", Assert.Single(FireBaseInitializer.errors));
        // CreateProfile reports the failure but does not sign out; the user record stays in place
        // after the account was deleted.
        Assert.Same(record, FireBaseInitializer.user);
    }

    [Fact]
    public void A_refused_sign_up_signs_out_and_queues_the_registration_failure()
    {
        // An older token is planted to show that a refused sign-up erases stored credentials as a
        // refused sign-in does.
        ProtectedStore.Write(FireBaseInitializer.RefreshTokenEntry, "old");
        cloud.Answer = static _ => (400, "{\"error\":{\"code\":400,\"message\":\"EMAIL_EXISTS\"}}");

        Assert.False(Await(FireBaseInitializer.RegisterUser("ada@example.test", "long-password", "Ada")));

        Assert.Null(FireBaseInitializer.user);
        Assert.Null(ProtectedStore.Read(FireBaseInitializer.RefreshTokenEntry));
        Assert.StartsWith("$$reg_fail: ", Assert.Single(FireBaseInitializer.errors));
        // Without a user there is no account to make a profile for, so the call returns false and
        // sends nothing; the one request counted below is the sign-up.
        Assert.False(Await(FireBaseInitializer.CreateProfile()));
        Assert.Single(cloud.Requests);
    }
}
