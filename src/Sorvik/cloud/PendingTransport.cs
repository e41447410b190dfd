using Sorvik.Engine.Core;

namespace Sorvik.Cloud;

// Stand-ins for account-session members the client's start and frame step call; the session's own files replace them.
public sealed partial class FireBaseInitializer
{
    public static bool inited;

    public static SceneObject? subsStatic;

    public SceneObject? subs;

    public static Task LoginViaSaved() => Task.CompletedTask;

    internal void StepRefreshSchedule()
    {
    }
}
