using Sorvik.Core;

namespace Sorvik.App;

/// <summary>The session timer is the rating offer's (see <see cref="SessionRater"/>).</summary>
internal sealed class SessionRaterTimer : ISessionTimer
{
    public void PauseSessionTimer() => SessionRater.PauseSessionTimer();

    public void ResumeSessionTimer(int level) => SessionRater.ResumeSessionTimer(level);
}
