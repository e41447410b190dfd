using Sorvik.Engine.Core;

namespace Sorvik.Cloud;

// Stand-ins for account-session members the client's start and frame step call; the session's own files replace them.
public sealed partial class FireBaseInitializer
{
    public SceneObject? subs;

    public void StartSession()
    {
    }

    public void StepRefreshSchedule()
    {
    }
}
