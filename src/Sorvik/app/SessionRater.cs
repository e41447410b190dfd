using System.Collections;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.App;

/// <summary>
/// The rating offer on phones and tablets. Once the main menu has loaded it shows the offer when the device is
/// online and the player has neither rated nor declined, and it counts one session of real play that lasted
/// <see cref="game_session_minimum_length"/> seconds of game time into "session_over_min_time_count". Level
/// switching stops the timer when a switch begins and starts it again on playable levels. On desktop computers
/// the rater switches itself off. It lives on the persistent popup canvas, so one rater serves a launch.
/// Main thread only.
/// </summary>
public sealed partial class SessionRater : Component
{
    /// <summary>Levels with a build index above this one are played; below it are start-up, menus and transitions.</summary>
    public const int LastNonPlayableLevel = 4;

    /// <summary>Session length used when the configured one is not a positive finite number, in seconds.</summary>
    public const float DefaultMinimumLength = 360f;

    /// <summary>Title of the offer: keys joined by line breaks.</summary>
    public const string OfferTitle = "$$mvp\n$$rate_us";

    /// <summary>Text of the offer: keys joined by line breaks.</summary>
    public const string OfferText = "$$h1\n\n+\n\n$$h2\n$$h3";

    /// <summary>Sheet key that replaces the minimum session length (whole seconds).</summary>
    public const string MinimumLengthSheetKey = "GAME_SESSION_MINIMUM_LENGTH";

    private const int mainMenuBuildIndex = 1;

    /// <summary>Seconds of game time that make a session qualify. Default 360.</summary>
    public float game_session_minimum_length = DefaultMinimumLength;

    /// <summary>Game seconds counted so far (kept across pauses of the timer).</summary>
    public float game_session_current_time;

    /// <summary>This rater has already counted its session.</summary>
    public bool met_threshold;

    static SessionRater()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The live rater, or null.</summary>
    public static SessionRater? instance { get; private set; }

    /// <summary>The offer panel (scene content).</summary>
    public SceneObject? ratingOffer;

    /// <summary>The star-rating window (scene content).</summary>
    public SceneObject? starRatingWindow;

    /// <summary>True while session time is being counted.</summary>
    public static bool start_recording_game_time { get; private set; }

    /// <summary>The offer panel's title and text labels (scene content).</summary>
    public Label? offerTitle, offerText;

    private static Routine? resuming;

    /// <summary>Stops counting session time at once (a resume still waiting is dropped); the seconds counted stay.</summary>
    public static void PauseSessionTimer()
    {
        start_recording_game_time = false;
        resuming?.Stop();
        resuming = null;
    }

    /// <summary>
    /// For a level above <see cref="LastNonPlayableLevel"/>, when a rater exists and is active: counting resumes
    /// after two frames, 1.5 s of real time and two more frames. Other levels do nothing.
    /// </summary>
    public static void ResumeSessionTimer(int level)
    {
        if (level <= LastNonPlayableLevel || instance == null || !instance!.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        resuming?.Stop();
        resuming = instance.StartRoutine(ResumeAfterSettling());
    }

    /// <summary>The player declines: "never_rate" becomes 1 and no offer is made again.</summary>
    public static void NeverRate() => GameSettings.SetValue("never_rate", 1f);

    /// <summary>
    /// The minimum length to use: a configured value that is not above 0 or not finite becomes 360; a sheet
    /// table's <see cref="MinimumLengthSheetKey"/> replaces it when it is a positive whole number.
    /// </summary>
    public static float SettleMinimumLength(float configured, IReadOnlyDictionary<string, string>? sheet)
    {
        float length = configured > 0f && float.IsFinite(configured) ? configured : DefaultMinimumLength;
        if (sheet != null && sheet.TryGetValue(MinimumLengthSheetKey, out var text))
        {
            length = MobileRatingPolicy.PositiveSetting(text, (int)Math.Min((double)length, int.MaxValue));
        }
        return length;
    }

    protected override void OnEnable()
    {
        if (instance == null)
        {
            UIBlocker.Register(ratingOffer);
            UIBlocker.Register(starRatingWindow);
            instance = this;
        }
    }

    protected override void Start() => StartRoutine(Decide());

    protected override void Update()
    {
        if (!start_recording_game_time || met_threshold)
        {
            return;
        }
        // Scaled game time: nothing is counted while the game is paused.
        game_session_current_time += Time.DeltaTime;
        if (game_session_current_time >= game_session_minimum_length)
        {
            met_threshold = true;
            GameSettings.SetValue("session_over_min_time_count", GameSettings.GetValue("session_over_min_time_count") + 1f);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private IEnumerator Decide()
    {
        yield return new WaitForFrames(3);
        yield return new WaitUntil(ReadyToDecide);
        if (GameSettings.isDesktop)
        {
            Enabled = false;
            yield break;
        }
        game_session_minimum_length = SettleMinimumLength(game_session_minimum_length, MobileRatingPolicy.PublishedSheet());
        yield return null;
        yield return new WaitForSecondsRealtime(0.2f);
        float neverRate = GameSettings.GetValue("never_rate");
        float rating = GameSettings.GetValue("rating");
        if (MobileRatingPolicy.ShouldOfferRating(MobileRatingPolicy.Platform.IsNetworkReachable, neverRate, rating))
        {
            ShowOffer();
        }
        else if (MobileRatingPolicy.IsSet(neverRate) || MobileRatingPolicy.IsSet(rating))
        {
            SceneObject.SetActive(false);
        }
    }

    private static bool ReadyToDecide()
    {
        var menu = SceneManager.GetSceneByBuildIndex(mainMenuBuildIndex);
        return menu != null && menu.IsLoaded && GoogleSheetLoader.finished_fetch && GameSettings.IsInitialized;
    }

    private static IEnumerator ResumeAfterSettling()
    {
        yield return null;
        yield return null;
        yield return new WaitForSecondsRealtime(1.5f);
        yield return null;
        yield return null;
        start_recording_game_time = true;
        resuming = null;
    }

    private static void ResetState()
    {
        instance = null;
        start_recording_game_time = false;
        resuming = null;
    }
}
