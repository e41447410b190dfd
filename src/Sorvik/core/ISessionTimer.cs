namespace Sorvik.Core;

/// <summary>The timer of real play sessions that level switching stops and starts again.</summary>
public interface ISessionTimer
{
    /// <summary>Stops counting, as a level switch begins.</summary>
    void PauseSessionTimer();

    /// <summary>Counting resumes once level <paramref name="level"/> has settled, when it is a playable level.</summary>
    void ResumeSessionTimer(int level);
}
