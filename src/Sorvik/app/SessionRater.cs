using System.Collections;
using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>
/// Counts sessions of real play on phones and tablets for the rating offer. This form keeps the session timer's
/// switch, which level switching stops when a switch begins and starts again on playable levels; the offer and
/// the counting join it with the rating prompts. Main thread only.
/// </summary>
public sealed class SessionRater : Component
{
    /// <summary>Levels with a build index above this one are played; below it are start-up, menus and transitions.</summary>
    public const int LastNonPlayableLevel = 4;

    static SessionRater()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The live rater, or null (there is none on desktop computers).</summary>
    public static SessionRater? instance { get; private set; }

    /// <summary>True while session time is being counted.</summary>
    public static bool start_recording_game_time { get; private set; }

    private static Routine? resuming;

    /// <summary>Stops counting session time at once (a resume still waiting is dropped).</summary>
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

    protected override void OnEnable()
    {
        if (instance == null)
        {
            instance = this;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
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
