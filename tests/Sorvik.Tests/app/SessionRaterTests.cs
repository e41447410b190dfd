/*
 * Checks when SessionRater offers a rating, how it counts long sessions and what a click on a star
 * does. StartRater resets the process, applies the settings, builds the popups, loads scene 1 and
 * runs one second of frames; a test then drives the rater through its static timer calls or the
 * star buttons. Seconds moves time on, so nothing waits for a real clock. RecordingStore decides
 * whether the network is reachable and counts store page openings. xUnit creates a new instance
 * for each test case, so the device, store and clock start fresh.
 */
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Tests.App;

public sealed class SessionRaterTests : IDisposable
{
    private const float frame = 1f / 60f;
    private readonly SettingsTestDevice device = new();
    private readonly RecordingStore store = new();
    /// <summary>
    /// Runs on across all Seconds calls of one test, so the frame loop never sees time go
    /// backwards.
    /// </summary>
    private float clock;

    public void Dispose() => device.Dispose();

    [Fact]
    public void A_desktop_switches_the_rater_off_without_offering_or_counting()
    {
        var rater = StartRater(SettingsTestDevice.Desktop, online: true, minimumLength: 1f);

        // The minimum is 1 s and 4 s of frames follow, so a zero count comes from the rater being
        // off and not from a session that was too short.
        SessionRater.ResumeSessionTimer(5);
        Seconds(4f);

        Assert.False(rater.Enabled);
        Assert.False(rater.ratingOffer!.ActiveSelf);
        Assert.Equal(0f, GameSettings.GetValue("session_over_min_time_count"));
    }

    [Theory]
    [InlineData(true, 0f, 0f, true, true)]
    [InlineData(false, 0f, 0f, false, true)]
    [InlineData(true, 5f, 0f, false, false)]
    [InlineData(true, 0f, 1f, false, false)]
    public void A_phone_offers_only_online_to_a_player_who_neither_rated_nor_declined(bool online, float rating, float neverRate, bool offered, bool raterStays)
    {
        // The callback runs after GameSettings.Initialize and before the popups are built, so the
        // rater finds the stored answers in place when it starts.
        var rater = StartRater(SettingsTestDevice.LowPhone, online, minimumLength: 360f, () =>
        {
            GameSettings.SetValue("rating", rating);
            GameSettings.SetValue("never_rate", neverRate);
        });

        Assert.Equal(offered, rater.ratingOffer!.ActiveSelf);
        // Being offline only holds the offer back and leaves the rater object active. A stored
        // rating or refusal deactivates the object itself.
        Assert.Equal(raterStays, rater.SceneObject.ActiveSelf);
        if (offered)
        {
            Assert.Equal(SessionRater.OfferTitle, rater.offerTitle!.Text);
        }
    }

    [Fact]
    public void A_session_counts_once_and_a_paused_timer_keeps_its_seconds()
    {
        var rater = StartRater(SettingsTestDevice.LowPhone, online: false, minimumLength: 2f);

        SessionRater.ResumeSessionTimer(5);
        Seconds(2.5f);
        SessionRater.PauseSessionTimer();
        float counted = rater.game_session_current_time;
        Seconds(5f);

        // Although 2.5 s of frames ran, only 0.5 to 1.5 s may be counted, so part of the time
        // after a resume is left out. The result stays under the 2 s minimum, which is why the
        // stored count is still 0.
        Assert.InRange(counted, 0.5f, 1.5f);
        Assert.Equal(counted, rater.game_session_current_time);
        Assert.Equal(0f, GameSettings.GetValue("session_over_min_time_count"));

        // Resuming with 1 leaves the timer paused, unlike 5 and 6, so five more seconds change
        // nothing.
        SessionRater.ResumeSessionTimer(1);
        Seconds(5f);
        Assert.Equal(counted, rater.game_session_current_time);

        SessionRater.ResumeSessionTimer(6);
        Seconds(10f);
        Assert.True(rater.met_threshold);
        // The session runs far past the 2 s minimum, yet the stored count rises by one only.
        Assert.Equal(1f, GameSettings.GetValue("session_over_min_time_count"));
    }

    [Theory]
    [InlineData(360f, null, 360f)]
    [InlineData(0f, null, 360f)]
    [InlineData(float.NaN, null, 360f)]
    [InlineData(360f, "0", 360f)]
    [InlineData(360f, "ten", 360f)]
    [InlineData(300f, " +120 ", 120f)]
    public void The_minimum_session_length_takes_a_positive_whole_number_from_the_sheet(float configured, string? sheetValue, float expected)
    {
        // A null row value means no sheet at all, which is a different case from a sheet with
        // unusable text.
        var sheet = sheetValue is null ? null : new Dictionary<string, string> { [SessionRater.MinimumLengthSheetKey] = sheetValue };
        // The sheet text " +120 " replaces the configured 300 with 120. The texts "0" and "ten"
        // leave the configured 360, and a configured 0 or NaN becomes 360.
        Assert.Equal(expected, SessionRater.SettleMinimumLength(configured, sheet));
    }

    [Theory]
    [InlineData(3, 5, 3f, false)]
    [InlineData(5, 1, 5f, true)]
    public void Only_the_first_star_counts_and_good_ratings_open_the_store_page(int first, int second, float rating, bool storeOpened)
    {
        var rater = StartRater(SettingsTestDevice.LowPhone, online: true, minimumLength: 360f);
        var window = rater.starRatingWindow!;
        window.SetActive(true);

        Star(window, first).OnClick();
        // The second click must change nothing: after 5 and then 1 the stored rating is still 5
        // and the store page was opened once.
        Star(window, second).OnClick();
        Seconds(4f);

        Assert.Equal(rating, GameSettings.GetValue("rating"));
        Assert.Equal(storeOpened ? 1 : 0, store.StorePages);
        Assert.False(window.ActiveSelf);
        Assert.True(RateThanker.IsOpen());
        Assert.Equal(Localizer.GetReadableFallback("$$ty_rate"), RateThanker.instance!.t!.Text);
        // A star lists as many stars as its own number, so star 3 lights three of them.
        var lit = Star(window, first).stars_to_highlight;
        Assert.Equal(first, lit.Count);
        Assert.All(lit, star => Assert.Equal(UITheme.Accent, star.Color));
    }

    private SessionRater StartRater(Action describeDevice, bool online, float minimumLength, Action? settings = null)
    {
        // The restart has to come first, because it resets process state and would wipe the
        // settings, store and scene set up below.
        device.Restart(describeDevice);
        GameSettings.Initialize(false);
        settings?.Invoke();
        GoogleSheetLoader.finished_fetch = true;
        store.Online = online;
        MobileRatingPolicy.Platform = store;
        var canvas = UIBuilder.Canvas("Popups", 1000);
        // The popups must outlive the scene load below, which would otherwise destroy them with
        // the old scene.
        EngineObject.DontDestroyOnLoad(canvas.SceneObject);
        var rater = SessionRater.BuildPopups(canvas.Transform);
        rater.game_session_minimum_length = minimumLength;
        SceneManager.RegisterBuildScene(1, "MainMenu", _ => { });
        SceneManager.LoadSceneAsync(1);
        Seconds(1f);
        return rater;
    }

    /// <summary>
    /// The child index equals the star number, so star 3 is child 3 and index 0 is not a star.
    /// </summary>
    private static StarClick Star(SceneObject window, int stars) =>
        window.Transform.GetChild(stars).SceneObject.GetComponent<StarClick>()!;

    private void Seconds(float seconds)
    {
        // Rounding comes before the cast because the division can land just under a whole number;
        // 2.5 s must give 150 frames and not 149.
        for (int i = 0; i < (int)MathF.Round(seconds / frame); i++)
        {
            FrameLoop.RunFrame(frame, clock += frame);
        }
    }

    private sealed class RecordingStore : IMobileStorePlatform
    {
        public bool Online { get; set; }

        public int StorePages { get; private set; }

        public bool IsNetworkReachable => Online;

        public void OpenStorePage(string applicationIdentifier) => StorePages++;

        public void OpenUrl(string url)
        {
        }
    }
}
