using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Bodies.Zombies;

// The mass start queue: with the zombie apocalypse on, dozens of corpses may be ready in one second, and each rise
// spawns a whole unit. The queue admits a few starts a frame, caps the queued rises running at once and spreads
// their start times by a deterministic jitter.
public sealed partial class ZombieInfection
{
    /// <summary>Rise starts a frame, on standard and on resource-constrained devices.</summary>
    public const int StandardReanimationStartsPerFrame = 2, ConstrainedReanimationStartsPerFrame = 1;

    /// <summary>Queued rises running at once at most, on standard and on resource-constrained devices.</summary>
    public const int StandardConcurrentReanimationRises = 12, ConstrainedConcurrentReanimationRises = 4;

    /// <summary>Shortest start delay and the window of the jitter above it, in seconds, on standard devices.</summary>
    public const float StandardMinimumReanimationJitter = 0.02f, StandardReanimationJitterWindow = 0.28f;

    /// <summary>The same on resource-constrained devices.</summary>
    public const float ConstrainedMinimumReanimationJitter = 0.08f, ConstrainedReanimationJitterWindow = 0.52f;

    /// <summary>A waiting start: the infection, its instance id, its earliest start (level time) and its entry number.</summary>
    public readonly record struct PendingReanimationStart(ZombieInfection Infection, int InstanceId, float NotBeforeTime, uint Sequence);

    /// <summary>Empties the start queue.</summary>
    public static void ResetReanimationStartQueue() => ReanimationStartQueue.Reset();

    /// <summary>
    /// The process-wide start queue of ready corpses (main thread). The first infection's per-frame step of each
    /// frame drives it; the others find the frame done.
    /// </summary>
    public static class ReanimationStartQueue
    {
        private static readonly List<PendingReanimationStart> pending = new(256);
        private static readonly HashSet<int> pendingInstanceIds = new(256);
        private static readonly List<ZombieInfection> active = new(StandardConcurrentReanimationRises);
        private static uint nextSequence;
        private static int lastProcessedFrame = -1;

        static ReanimationStartQueue()
        {
            EngineRuntime.RegisterReset(static () =>
            {
                Reset();
                riseStarter = null;
            });
        }

        /// <summary>Waiting starts, in entry order.</summary>
        public static IReadOnlyList<PendingReanimationStart> Pending => pending;

        /// <summary>Rises this queue started that are still running.</summary>
        public static IReadOnlyList<ZombieInfection> Active => active;

        /// <summary>Empties the queue and restarts its entry numbers.</summary>
        public static void Reset()
        {
            pending.Clear();
            pendingInstanceIds.Clear();
            active.Clear();
            nextSequence = 0;
            lastProcessedFrame = -1;
        }

        /// <summary>Enters a ready infection once, to start no earlier than now plus its jitter.</summary>
        public static void EnsureQueued(ZombieInfection? infection)
        {
            if (infection == null || infection!.state != InfectionState.Ready || !pendingInstanceIds.Add(infection.InstanceId))
            {
                return;
            }
            uint sequence = nextSequence++;
            pending.Add(new PendingReanimationStart(infection, infection.InstanceId, Now + CalculateJitter(sequence), sequence));
        }

        // Enters a ready infection once with a start time of its own (a restore keeps the order it saved).
        internal static void Enqueue(ZombieInfection infection, float notBeforeTime)
        {
            if (infection.state == InfectionState.Ready && pendingInstanceIds.Add(infection.InstanceId))
            {
                pending.Add(new PendingReanimationStart(infection, infection.InstanceId, notBeforeTime, nextSequence++));
            }
        }

        /// <summary>
        /// The start delay of entry <paramref name="sequence"/>: a golden-ratio hash spread over 0.02-0.30 s
        /// (0.08-0.60 s on constrained devices), the same for the same entry number.
        /// </summary>
        public static float CalculateJitter(uint sequence)
        {
            uint h = unchecked((sequence + 1u) * 2654435761u);
            float x = (h >> 8) / 16777216f;
            return RuntimePerformanceProfile.IsResourceConstrainedDevice
                ? ConstrainedMinimumReanimationJitter + ConstrainedReanimationJitterWindow * x
                : StandardMinimumReanimationJitter + StandardReanimationJitterWindow * x;
        }

        /// <summary>Drops every record and running entry of an infection.</summary>
        public static void Forget(ZombieInfection? infection)
        {
            if (infection is null)
            {
                return;
            }
            if (pendingInstanceIds.Remove(infection.InstanceId))
            {
                for (int i = pending.Count - 1; i >= 0; i--)
                {
                    if (ReferenceEquals(pending[i].Infection, infection))
                    {
                        pending.RemoveAt(i);
                    }
                }
            }
            for (int i = active.Count - 1; i >= 0; i--)
            {
                if (ReferenceEquals(active[i], infection))
                {
                    active.RemoveAt(i);
                }
            }
        }

        /// <summary>
        /// Once a frame (and not while paused): prunes finished and stale entries, then begins up to 2 rises (1 on
        /// constrained devices) while fewer than 12 (4) queued rises run, earliest start first, equal ones in entry
        /// order. A rise that fails to begin still uses up its start.
        /// </summary>
        public static void Process()
        {
            int frame = Time.FrameCount;
            if (Time.TimeScale <= 0f || frame == lastProcessedFrame)
            {
                return;
            }
            lastProcessedFrame = frame;
            PruneActive();
            PrunePending();
            if (pending.Count == 0 || !IsFeatureEnabled())
            {
                return;
            }
            bool constrained = RuntimePerformanceProfile.IsResourceConstrainedDevice;
            int free = (constrained ? ConstrainedConcurrentReanimationRises : StandardConcurrentReanimationRises) - active.Count;
            if (free < 1)
            {
                return;
            }
            int starts = Math.Min(free, constrained ? ConstrainedReanimationStartsPerFrame : StandardReanimationStartsPerFrame);
            float now = Now;
            while (starts > 0)
            {
                int index = FindNextEligible(now);
                if (index < 0)
                {
                    return;
                }
                var record = pending[index];
                pending.RemoveAt(index);
                pendingInstanceIds.Remove(record.InstanceId);
                var infection = record.Infection;
                if (infection == null || infection.state != InfectionState.Ready)
                {
                    continue;
                }
                infection.BeginRise();
                if (infection.state == InfectionState.Rising)
                {
                    active.Add(infection);
                }
                starts--;
            }
        }

        /// <summary>The index of the record to start next (the earliest eligible, ties by entry number), or -1.</summary>
        public static int FindNextEligible(float now)
        {
            int best = -1;
            int frame = Time.FrameCount;
            for (int i = 0; i < pending.Count; i++)
            {
                var record = pending[i];
                var infection = record.Infection;
                if (infection == null || !infection.IsActiveAndEnabled || infection.state != InfectionState.Ready
                    || now < record.NotBeforeTime || frame < infection.readyNotBeforeFrame)
                {
                    continue;
                }
                if (best < 0)
                {
                    best = i;
                    continue;
                }
                var current = pending[best];
                if (record.NotBeforeTime < current.NotBeforeTime)
                {
                    best = i;
                }
                else if (ApproximatelyEqual(record.NotBeforeTime, current.NotBeforeTime) && record.Sequence < current.Sequence)
                {
                    best = i;
                }
            }
            return best;
        }

        private static bool ApproximatelyEqual(float a, float b) =>
            MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

        private static void PruneActive()
        {
            for (int i = active.Count - 1; i >= 0; i--)
            {
                if (active[i] is not { } infection || !infection || infection.state != InfectionState.Rising)
                {
                    active.RemoveAt(i);
                }
            }
        }

        private static void PrunePending()
        {
            for (int i = pending.Count - 1; i >= 0; i--)
            {
                var record = pending[i];
                var infection = record.Infection;
                if (infection == null || infection.state != InfectionState.Ready || !infection.useMassReanimationStartQueue)
                {
                    pending.RemoveAt(i);
                    pendingInstanceIds.Remove(record.InstanceId);
                }
            }
        }
    }
}
