using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat.Bodies;

// Rest: a corpse whose bodies have stopped going anywhere is put to sleep, so until it is stripped it costs the
// simulation nothing. The engine's own sleep waits for every body of an island to be slow for a second, which a
// ragdoll lying on the ground seldom is: a limb against its joint limit and the ground buzzes in place, fast in
// turn and back. Here what counts is how far each body travelled between two looks half a second apart.
public sealed partial class RagdollController
{
    /// <summary>Game seconds between two looks at a corpse's bodies.</summary>
    internal const float RestCheckInterval = 0.5f;

    /// <summary>Seconds after the death before the first look (the fall and the death push play out first).</summary>
    internal const float RestCheckStart = 1f;

    /// <summary>Farthest a body may travel between two looks (metres) for the corpse to count as at rest.</summary>
    internal const float RestTravel = 0.02f;

    /// <summary>
    /// Fastest another body of the corpse's island may move (metres per second) for it to sleep with it: a body
    /// still falling onto the corpse, or one it slides with, keeps them both awake.
    /// </summary>
    internal const float RestIslandSpeed = 0.5f;

    private GameTimeCheck? restCheck;
    private Vector3[]? restPositions;
    private bool restSampled;

    /// <summary>Corpses this controller put to sleep at rest (each time they came to rest again after a wake).</summary>
    internal int RestSleeps { get; private set; }

    /// <summary>Starts the looks at the corpse's bodies: its bodies sleep off the per-step work from now on.</summary>
    private void StartRestChecks()
    {
        foreach (var b in rb)
        {
            if (b != null)
            {
                b!.SleepsOffStep = true;
            }
        }
        restSampled = false;
        ScheduleRestCheck(RestCheckStart);
    }

    private void ScheduleRestCheck(float delay)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        restCheck ??= new GameTimeCheck(this, CheckRest);
        restCheck.Schedule(delay);
    }

    /// <summary>
    /// One look: when every awake body of the corpse stayed within <see cref="RestTravel"/> of where the last look
    /// found it, the corpse sleeps (with its island, unless something there still moves). The looks go on while the
    /// corpse sleeps, until it is stripped, and note where its bodies lie: a corpse woken since (a hit, a blast, a
    /// push, a body landing on its pile) that went nowhere sleeps again at the first look after the wake; one pushed
    /// away comes to rest again where it ends up.
    /// </summary>
    internal void CheckRest()
    {
        if (!isDead || !isChecking)
        {
            return;
        }
        if (restPositions is null || restPositions.Length != rb.Length)
        {
            restPositions = new Vector3[rb.Length];
            restSampled = false;
        }
        bool awake = false, still = restSampled;
        for (int i = 0; i < rb.Length; i++)
        {
            var b = rb[i];
            if (b == null || b!.IsKinematic)
            {
                continue;
            }
            var p = b.Position;
            if (!b.IsSleeping())
            {
                awake = true;
                still &= Vector3.DistanceSquared(p, restPositions[i]) <= RestTravel * RestTravel;
            }
            restPositions[i] = p;
        }
        if (awake && still)
        {
            bool slept = true;
            foreach (var b in rb)
            {
                if (b != null && !b!.IsKinematic && !b.IsSleeping())
                {
                    slept &= b.SleepIfIslandSlowerThan(RestIslandSpeed);
                }
            }
            RestSleeps += slept ? 1 : 0;
        }
        restSampled = true;
        ScheduleRestCheck(RestCheckInterval);
    }
}
