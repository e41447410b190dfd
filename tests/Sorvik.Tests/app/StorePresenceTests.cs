/*
 * Runs rich presence and achievement telemetry against a recording client and a settable census,
 * then checks what the client received. Presence tests go through StartPresence, which loads a
 * scene and enters edit mode; the battle tests then leave edit mode, advance frames and read the
 * published keys with Shown. The telemetry tests skip that path and call the static methods
 * directly once the client is installed. The services and the game state are static, so the engine
 * is reset before and after each test.
 */
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.App;

/// <summary>Rich presence, play-time telemetry and the progress facades over a recording store client.</summary>
public sealed class StorePresenceTests : IDisposable
{
    /// <summary>
    /// At this step 30 frames make 1 s, longer than the 0.75 s between publications, so a wait of
    /// 30 frames covers at least one.
    /// </summary>
    private const float Dt = 1f / 30f;
    private const int Battlefield = 5;

    private readonly RecordingStoreClient client = new();
    private readonly FakeCensus census = new();
    private float now;

    public StorePresenceTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
    }

    public void Dispose() => EngineRuntime.Reset();

    private sealed class FakeCensus : IPresenceCensus
    {
        public int RegisteredActorCount { get; set; }
        public int PopulatedTeamCount { get; set; } = 2;
        public SorvikEraBands RegisteredEraBands { get; set; } = SorvikEraBands.Modern;
    }

    /// <summary>
    /// Installs the client and census and marks the store as initialised before the service
    /// instance is created. Two frames let the asynchronous load finish, which the assertion
    /// confirms, and the last 30 give the editing state time to be published.
    /// </summary>
    private void StartPresence(int buildIndex)
    {
        SteamProgress.Install(client);
        SteamRichPresenceService.Census = census;
        SteamRichPresenceService.steamInitialized = true;
        SceneManager.RegisterBuildScene(buildIndex, "Scene" + buildIndex, _ => { });
        SceneManager.LoadSceneAsync(buildIndex);
        Frames(2);
        Assert.Equal(buildIndex, SceneManager.ActiveScene.BuildIndex);
        SteamRichPresenceService.EnsureInstance();
        GameState.EnableEditingMode();
        Frames(30);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(Dt, now += Dt);
        }
    }

    /// <summary>
    /// The placeholder tells a key that was never set from one set to empty text; the main menu
    /// test expects the latter for units and map.
    /// </summary>
    private string Shown(string key) => client.Presence.TryGetValue(key, out var value) ? value : "(none)";

    /// <summary>
    /// The two rows sit on either side of the limit: 500 units is the smallest large battle, 499 is
    /// still an ordinary one.
    /// </summary>
    [Theory]
    [InlineData(500, "#Sorvik_RP_LargeBattle")]
    [InlineData(499, "#Sorvik_RP_Battle")]
    public void A_battle_shows_its_size_from_the_units_it_started_with(int units, string token)
    {
        census.RegisteredActorCount = units;
        StartPresence(Battlefield);
        Assert.Equal("#Sorvik_RP_Editor", Shown("steam_display"));

        GameState.DisableEditingMode();
        Frames(30);

        Assert.Equal(token, Shown("steam_display"));
        Assert.Equal(units.ToString(), Shown("units"));
        Assert.Equal("city", Shown("map"));
    }

    [Fact]
    public void The_battle_keeps_its_start_count_while_units_die_and_edit_mode_drops_it()
    {
        census.RegisteredActorCount = 600;
        StartPresence(Battlefield);
        GameState.DisableEditingMode();
        Frames(30);

        // Two seconds pass with only 3 units left, enough for several publications, yet the count
        // captured at the start, 600, must still be shown.
        census.RegisteredActorCount = 3;
        Frames(60);
        Assert.Equal("#Sorvik_RP_LargeBattle", Shown("steam_display"));
        Assert.Equal("600", Shown("units"));

        GameState.EnableEditingMode();
        Frames(30);
        Assert.Equal("#Sorvik_RP_Editor", Shown("steam_display"));
        // Edit mode has dropped the captured count, so the live census value of 3 shows again.
        Assert.Equal("3", Shown("units"));
        Assert.False(SteamRichPresenceService.instance!.battleSnapshotCaptured);
    }

    [Fact]
    public void Outside_battlefields_presence_names_the_screen_without_units_or_map()
    {
        StartPresence(1);
        Assert.Equal("#Sorvik_RP_MainMenu", Shown("steam_display"));
        Assert.Equal("", Shown("units"));
        Assert.Equal("", Shown("map"));
    }

    [Fact]
    public void Presence_is_published_at_most_every_three_quarters_of_a_second()
    {
        StartPresence(Battlefield);
        census.RegisteredActorCount = 7;
        Frames(1);
        Frames(20); // 0.67 s: the publication after the change may still be due
        string first = Shown("units");
        census.RegisteredActorCount = 8;
        Frames(10); // 0.33 s: fewer than 0.75 s since the last publication
        Assert.Equal(first, Shown("units"));
        // With these 20 frames, 30 have passed since the count became 8. That is 1 s, more than
        // one interval, so the new value must be out.
        Frames(20);
        Assert.Equal("8", Shown("units"));
    }

    [Fact]
    public void Publishing_presence_allocates_nothing_once_running()
    {
        census.RegisteredActorCount = 40;
        StartPresence(Battlefield);
        GameState.DisableEditingMode();
        // Two seconds of battle come first, so that one-time allocations fall outside the
        // measurement. The 300 measured frames are 10 s, about 13 publication intervals, with the
        // census unchanged at 40.
        Frames(60);
        long allocated = AllocationCount.Once(() =>
        {
            Frames(300);
        });
        Assert.Equal(0, allocated);
        Assert.Equal("#Sorvik_RP_Battle", Shown("steam_display"));
    }

    /// <summary>
    /// A known identity wins over the build index: index 5 alone gives city, but the third row's
    /// identity gives ozuqstan. An empty identity falls back to the index, and a mod or an
    /// unrecognised identity counts as a custom battlefield.
    /// </summary>
    [Theory]
    [InlineData("mod:harbour-1f632914-aa65-4dbc-8fa4-12432cebeb27", 14, "custom_battlefield")]
    [InlineData("level:1f632914-aa65-4dbc-8fa4-12432cebeb27", 9, "city")]
    [InlineData("96638933-7424-44ae-90c2-34522fc84ab9/e1654a10-9d84-4386-b96c-78e8e64db72b", 5, "ozuqstan")]
    [InlineData("", 5, "city")]
    [InlineData("", 13, "flat_grass")]
    [InlineData("", 14, "custom_battlefield")]
    [InlineData("someone's own map", 7, "custom_battlefield")]
    public void Map_slugs_come_from_the_level_identity(string identity, int buildIndex, string slug) =>
        Assert.Equal(slug, SteamRichPresenceService.MapSlug(identity, buildIndex));

    [Fact]
    public void Active_play_time_caps_each_tick_at_five_seconds_and_commits_from_ten()
    {
        SteamProgress.Install(client);

        // The 12 s tick counts as 5 s. That is below the ten needed for a commit, so nothing
        // reaches the client yet.
        SorvikAchievementTelemetry.TickActivePlaytime(12.0, playerActive: true);
        Assert.Equal(5.0, SorvikAchievementTelemetry.uncommittedActiveSeconds);
        Assert.Empty(client.Stats);

        // Inactive and negative ticks add nothing, so the next 5 s brings the total from 5 to
        // exactly 10 and commits it.
        SorvikAchievementTelemetry.TickActivePlaytime(3.0, playerActive: false);
        SorvikAchievementTelemetry.TickActivePlaytime(-1.0, playerActive: true);
        SorvikAchievementTelemetry.TickActivePlaytime(5.0, playerActive: true);
        Assert.Equal(new[] { ("active_seconds", 10) }, client.Stats);

        SorvikAchievementTelemetry.TickActivePlaytime(2.5, playerActive: true);
        // Flush sends what is pending without waiting for ten seconds, but only whole seconds: of
        // 2.5 it sends 2 and keeps 0.5 for later.
        SorvikAchievementTelemetry.Flush();
        Assert.Equal(("active_seconds", 2), client.Stats[^1]);
        Assert.Equal(0.5, SorvikAchievementTelemetry.uncommittedActiveSeconds, 6);
    }

    [Fact]
    public void Last_one_standing_unlocks_a_frame_later_only_for_the_current_population()
    {
        SteamProgress.Install(client);
        var driver = SorvikAchievementTelemetry.EnsureDriver();
        Frames(1);

        // The returned number identifies this population report. The later report of 2 makes it
        // stale, so the validation queued with it must unlock nothing.
        int stale = SorvikAchievementTelemetry.ReportBattlePopulation(true, 1);
        driver.QueueLastOneStandingValidation(stale);
        SorvikAchievementTelemetry.ReportBattlePopulation(true, 2);
        Frames(2);
        Assert.Empty(client.Unlocked);

        int current = SorvikAchievementTelemetry.ReportBattlePopulation(true, 1);
        driver.QueueLastOneStandingValidation(current);
        // Queueing alone must not unlock; the check happens in a following frame, when the
        // population could have changed.
        Assert.Empty(client.Unlocked);
        Frames(2);
        Assert.Equal(new[] { "ACH_LAST_ONE_STANDING" }, client.Unlocked);
    }

    [Fact]
    public void Without_a_store_client_nothing_is_ready_and_nothing_is_sent()
    {
        Assert.False(SteamProgress.IsSupportedBuild);
        Assert.False(SteamProgress.IsReady);
        Assert.False(SteamProgressService.ShouldCaptureAiCombatAttribution);
        Assert.False(SteamProgressService.TryGetStat("active_seconds", out int value));
        Assert.Equal(0, value);

        SteamProgress.Install(client);
        // The client is installed but the store is declared unavailable, so neither the unlock nor
        // the two ticks, which together reach the ten-second commit, may get to it.
        SteamProgress.NotifySteamUnavailable();
        SorvikAchievementTelemetry.TickActivePlaytime(5.0, true);
        SorvikAchievementTelemetry.TickActivePlaytime(5.0, true);
        SteamProgress.Unlock("ACH_DAY_SHIFT");
        Assert.Empty(client.Stats);
        Assert.Empty(client.Unlocked);
    }
}
