using System.Collections;
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery;

// The doorway watch of every hanging door, run by one routine over a flat table: a door's looks come due at their
// own times, in the order the doors started watching, and a frame in which none is due reads only the table's
// times. The routine runs on one watched door (the host); when the host leaves, another watched door takes it on.
public sealed partial class ScenerySwingDoor
{
    // Slot of this door in the watch table, or -1 when it is not watched.
    private int watchSlot = -1;

    // The table, in the order the doors started watching; a door that left leaves a hole (null) until the next walk.
    private static ScenerySwingDoor?[] watchDoors = new ScenerySwingDoor?[64];
    private static Rigidbody?[] watchBodies = new Rigidbody?[64];
    private static float[] watchNext = new float[64];
    private static int[] watchArmedFrame = new int[64];
    private static int[] watchMask = new int[64];
    private static Vector3[] watchCentre = new Vector3[64];
    private static Vector3[] watchExtents = new Vector3[64];
    private static Quaternion[] watchTurn = new Quaternion[64];
    private static int watchCount, watchHoles;
    private static bool watchWalking;
    private static Routine? watchHost;
    private static ScenerySwingDoor? watchHostDoor;

    /// <summary>True while the door's doorway is watched.</summary>
    public bool Watched => watchSlot >= 0;

    /// <summary>Doors in the watch table.</summary>
    internal static int WatchedDoors => watchCount - watchHoles;

    private static void ResetWatch()
    {
        for (int i = 0; i < watchCount; i++)
        {
            if (watchDoors[i] is { } d)
            {
                d.watchSlot = -1;
            }
        }
        Array.Clear(watchDoors, 0, watchCount);
        Array.Clear(watchBodies, 0, watchCount);
        watchCount = watchHoles = 0;
        watchWalking = false;
        watchHost = null;
        watchHostDoor = null;
    }

    /// <summary>
    /// Starts watching the doorway: the first look comes after a random stagger of up to one glance, the next ones
    /// a glance apart. Nothing for an inactive or destroyed door, or one whose layer meets no character layer.
    /// </summary>
    private void StartWatch()
    {
        if (watchSlot >= 0 || IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            return;
        }
        int mask = SettleGround.CharacterLayers & SettleGround.CollidesWith(SceneObject.Layer);
        if (mask == 0)
        {
            return;
        }
        float first = Time.GameTime + SceneryRandom.Range(0f, GlanceSeconds);
        if (watchCount == watchDoors.Length)
        {
            GrowWatch(2 * watchDoors.Length);
        }
        int i = watchCount++;
        watchDoors[i] = this;
        watchBodies[i] = body;
        watchNext[i] = first;
        watchArmedFrame[i] = Time.FrameCount;
        watchMask[i] = mask;
        watchCentre[i] = sweepCentre;
        watchExtents[i] = sweepExtents;
        watchTurn[i] = sweepTurn;
        watchSlot = i;
        EnsureWatchHost();
    }

    /// <summary>Stops watching the doorway; the door leaves the table.</summary>
    private void StopWatch()
    {
        if (watchSlot < 0)
        {
            return;
        }
        watchDoors[watchSlot] = null;
        watchBodies[watchSlot] = null;
        watchSlot = -1;
        watchHoles++;
    }

    // The door is going out (disabled, deactivated or destroyed), and its routines with it: when it runs the watch,
    // another watched door takes it on. A door that only stopped watching (it came off) keeps running it.
    private void HandOverWatch()
    {
        if (!ReferenceEquals(watchHostDoor, this))
        {
            return;
        }
        watchHost?.Stop();
        watchHost = null;
        watchHostDoor = null;
        EnsureWatchHost();
    }

    private static void GrowWatch(int size)
    {
        Array.Resize(ref watchDoors, size);
        Array.Resize(ref watchBodies, size);
        Array.Resize(ref watchNext, size);
        Array.Resize(ref watchArmedFrame, size);
        Array.Resize(ref watchMask, size);
        Array.Resize(ref watchCentre, size);
        Array.Resize(ref watchExtents, size);
        Array.Resize(ref watchTurn, size);
    }

    // Gives the watch routine a host when it has none: the first watched door that can run a routine.
    private static void EnsureWatchHost()
    {
        if (watchHost is { IsDone: false } && watchHostDoor is not null && watchHostDoor)
        {
            return;
        }
        watchHost = null;
        watchHostDoor = null;
        for (int i = 0; i < watchCount; i++)
        {
            if (watchDoors[i] is { } d && d && d.SceneObject.ActiveInHierarchy)
            {
                watchHostDoor = d;
                watchHost = d.StartRoutine(WatchDoorways());
                return;
            }
        }
    }

    private static IEnumerator WatchDoorways()
    {
        while (true)
        {
            yield return null;
            LookIntoDoorways();
        }
    }

    // Drops the holes, keeping the order.
    private static void CompactWatch()
    {
        int w = 0;
        for (int r = 0; r < watchCount; r++)
        {
            var d = watchDoors[r];
            if (d is null)
            {
                continue;
            }
            if (w != r)
            {
                watchDoors[w] = d;
                watchBodies[w] = watchBodies[r];
                watchNext[w] = watchNext[r];
                watchArmedFrame[w] = watchArmedFrame[r];
                watchMask[w] = watchMask[r];
                watchCentre[w] = watchCentre[r];
                watchExtents[w] = watchExtents[r];
                watchTurn[w] = watchTurn[r];
                d.watchSlot = w;
            }
            w++;
        }
        Array.Clear(watchDoors, w, watchCount - w);
        Array.Clear(watchBodies, w, watchCount - w);
        watchCount = w;
        watchHoles = 0;
    }

    /// <summary>
    /// Takes every look due: a door whose next look time has come (and that did not start watching this frame)
    /// wakes when a living character stands in the box it sweeps, and looks again a glance later; a door whose body
    /// is gone leaves the table instead.
    /// </summary>
    internal static void LookIntoDoorways()
    {
        if (watchWalking)
        {
            return;
        }
        watchWalking = true;
        try
        {
            if (watchHoles > 0)
            {
                CompactWatch();
            }
            float now = Time.GameTime;
            int frame = Time.FrameCount;
            for (int i = 0; i < watchCount; i++)
            {
                if (!(now >= watchNext[i]) || watchArmedFrame[i] == frame)
                {
                    continue;
                }
                // PERF: the door itself is read only when a character is found; a door that comes off leaves at once.
                var door = watchDoors[i];
                var body = watchBodies[i];
                if (door is null)
                {
                    continue;
                }
                if (body is null || !body)
                {
                    door.StopWatch();
                    continue;
                }
                int n = Physics.OverlapBoxNonAlloc(watchCentre[i], watchExtents[i], nearby, watchTurn[i], watchMask[i], QueryTriggerInteraction.Ignore);
                for (int k = 0; k < n; k++)
                {
                    if (SettleGround.IsLivingCharacter(nearby[k]))
                    {
                        if (body.IsSleeping())
                        {
                            DoorsWoken++;
                            SceneryBroken.doorsWoken++;
                        }
                        door.Wake();
                        break;
                    }
                }
                Array.Clear(nearby, 0, n);
                watchNext[i] = now + GlanceSeconds;
                watchArmedFrame[i] = frame;
            }
        }
        finally
        {
            watchWalking = false;
        }
    }
}
