using Sorvik.Engine.Core;

namespace Sorvik.Scenery.Soft;

/// <summary>
/// Destroys leak objects (grain streams and liquid streams) once their game time is up, from one frame step,
/// so a paused game keeps them. Room for every leak the world allows, so a running leak allocates nothing.
/// </summary>
internal static class LeakExpiry
{
    private const string StepName = "Scenery leak lifetimes";

    private static readonly List<SceneObject> expiring = new(SceneryGrainLeak.MaxActive + SceneryLiquidLeak.MaxStreams);
    private static readonly List<float> expiresAt = new(SceneryGrainLeak.MaxActive + SceneryLiquidLeak.MaxStreams);

    static LeakExpiry() => EngineRuntime.RegisterReset(Reset);

    /// <summary>Destroys <paramref name="leak"/> when <paramref name="seconds"/> of game time have passed.</summary>
    public static void After(SceneObject leak, float seconds)
    {
        if (FrameLoop.Find(StepName) is null)
        {
            FrameLoop.InsertAfter(FrameSteps.Update, StepName, ExpireDue);
        }
        expiring.Add(leak);
        expiresAt.Add(Time.GameTime + seconds);
    }

    /// <summary>Drops a leak from the schedule without destroying it (its owner ends it).</summary>
    public static void Forget(SceneObject leak)
    {
        for (int i = expiring.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(expiring[i], leak))
            {
                RemoveAt(i);
            }
        }
    }

    private static void ExpireDue()
    {
        float now = Time.GameTime;
        for (int i = expiring.Count - 1; i >= 0; i--)
        {
            if (i >= expiring.Count)
            {
                continue;
            }
            var leak = expiring[i];
            bool gone = !leak;
            if (!gone && now < expiresAt[i])
            {
                continue;
            }
            RemoveAt(i);
            if (!gone)
            {
                EngineObject.Destroy(leak);
            }
        }
    }

    private static void RemoveAt(int i)
    {
        int last = expiring.Count - 1;
        expiring[i] = expiring[last];
        expiresAt[i] = expiresAt[last];
        expiring.RemoveAt(last);
        expiresAt.RemoveAt(last);
    }

    private static void Reset()
    {
        expiring.Clear();
        expiresAt.Clear();
    }
}
