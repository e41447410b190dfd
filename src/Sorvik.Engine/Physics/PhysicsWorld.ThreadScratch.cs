using System.Reflection;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBatch = Jitter2.Parallelization.Parallel.Batch;
using JPool = Jitter2.Parallelization.ThreadPool;
using JWorld = Jitter2.World;

namespace Sorvik.Engine.Physics;

internal static partial class PhysicsWorld
{
    /// <summary>
    /// What Jitter2 (2.13) keeps per thread and makes or grows on its first use there, made ahead: the two queues and
    /// two lists of visited bodies an island is searched with when two of its bodies part (corpses sliding off one
    /// another, a contact or joint removed), which grow as a search reaches further than any before it, and the
    /// buffers of the deep-contact solver (about 35 KB), made at a thread's first deep contact. Without them a
    /// battle's splits and deep contacts allocate now and then for as long as it lasts. Splits run on the thread that
    /// steps the world or removes from it; deep contacts there and on the worker pool's threads. The search lists are
    /// private members, reached by name: if a Jitter2 release renames one, <see cref="Available"/> is false and they
    /// are left as they are. Room in a list or a buffer made early changes no result.
    /// <para>
    /// Also the wait events of the world's contact table: it keeps its pairs in shards, each behind a lock that makes
    /// its wait event (56 B) when a thread first has to wait for it, and a thread makes its own wait records at its
    /// first wait. Two threads finding new contacts in one shard at once are rare and come with the scheduling, so
    /// without this a battle allocates in a step now and then, on whichever thread waited.
    /// </para>
    /// </summary>
    internal static class ThreadScratch
    {
        private const BindingFlags PrivateStatic = BindingFlags.NonPublic | BindingFlags.Static;

        private const BindingFlags PrivateInstance = BindingFlags.NonPublic | BindingFlags.Instance;

        private static readonly Type? helper = typeof(JWorld).Assembly.GetType("Jitter2.Collision.IslandHelper");
        private static readonly FieldInfo? contactTable = typeof(JWorld).GetField("arbiters", PrivateInstance);
        private static readonly FieldInfo?[] queues = [helper?.GetField("leftSearchQueue", PrivateStatic), helper?.GetField("rightSearchQueue", PrivateStatic)];
        private static readonly FieldInfo?[] visited = [helper?.GetField("visitedBodiesLeft", PrivateStatic), helper?.GetField("visitedBodiesRight", PrivateStatic)];

        /// <summary>True when the four per-thread search lists were found in the loaded Jitter2.</summary>
        public static readonly bool Available =
            Array.TrueForAll(queues, f => f?.FieldType == typeof(Queue<RigidBody>) && f.IsDefined(typeof(ThreadStaticAttribute)))
            && Array.TrueForAll(visited, f => f?.FieldType == typeof(List<RigidBody>) && f.IsDefined(typeof(ThreadStaticAttribute)));

        private static readonly SupportPrimitives.Sphere unitSphere = SupportPrimitives.CreateSphere(1f);
        private static readonly Action<CountdownEvent> makeOnWorker = static all =>
        {
            MakeContactSolverBuffers();
            // Each thread holds its task until every thread has one, so no thread takes two. The wait is short: this
            // runs in a battle frame, and a thread the system schedules late only makes its buffers at its first deep
            // contact instead.
            all.Signal();
            all.Wait(TimeSpan.FromMilliseconds(20));
        };

        /// <summary>
        /// Gives the calling thread's search lists room for <paramref name="bodies"/> bodies each (a search visits no
        /// body twice, so an island of that many bodies or fewer splits without growing them) and makes its
        /// deep-contact buffers.
        /// </summary>
        public static void ReserveHere(int bodies)
        {
            MakeContactSolverBuffers();
            if (!Available || bodies <= 0)
            {
                return;
            }
            foreach (var field in queues)
            {
                if (field!.GetValue(null) is Queue<RigidBody> queue)
                {
                    queue.EnsureCapacity(bodies);
                }
                else
                {
                    field.SetValue(null, new Queue<RigidBody>(bodies));
                }
            }
            foreach (var field in visited)
            {
                if (field!.GetValue(null) is List<RigidBody> list)
                {
                    list.EnsureCapacity(bodies);
                }
                else
                {
                    field.SetValue(null, new List<RigidBody>(bodies));
                }
            }
        }

        // A step queues at most this many batches a worker before it runs them (a solve's three kinds of constraint).
        private const int BatchesPerWorker = 3;

        private static readonly Action<JBatch> nothing = static _ => { };

        /// <summary>
        /// Makes the deep-contact buffers on every thread of the worker pool, the calling thread among them, and the
        /// pool's records of queued batches: it keeps one per batch queued at once and makes another when a step
        /// queues more than ever before (a battle's contacts growing), so as many as a step can queue are made now.
        /// </summary>
        public static void ReserveOnWorkers()
        {
            var pool = JPool.Instance;
            int threads = pool.ThreadCount;
            if (!Physics.MultiThreaded || threads <= 1)
            {
                return;
            }
            using var all = new CountdownEvent(threads);
            for (int i = 0; i < threads; i++)
            {
                pool.AddTask(makeOnWorker, all);
            }
            Physics.WakeWorkers();
            try
            {
                pool.Execute();
                for (int i = 0; i < BatchesPerWorker * threads; i++)
                {
                    pool.AddTask(nothing, default(JBatch));
                }
                pool.Execute();
                if (ContactTableLocks(World) is { } locks)
                {
                    WaitOnceForEach(pool, locks);
                }
            }
            finally
            {
                Physics.RestWorkers();
            }
        }

        // How long a thread waits for a lock held on purpose: long enough to get past the lock's spinning to its
        // wait event, and no longer.
        private const int LockWaitMs = 1;

        /// <summary>The locks held for the warm-up, the threads' barrier and the next thread's share.</summary>
        private sealed class LockWaits(Lock[] locks, int threads)
        {
            public readonly Lock[] Locks = locks;
            public readonly int Threads = threads;
            public readonly CountdownEvent All = new(threads);
            public int Next = -1;
        }

        private static readonly Action<LockWaits> waitForShare = static w =>
        {
            // As for the solver buffers, each thread holds its task until every thread has one, so every thread
            // waits (for locks i, i + threads, ..., or one lock when there are fewer locks than threads).
            int i = Interlocked.Increment(ref w.Next);
            w.All.Signal();
            w.All.Wait(TimeSpan.FromMilliseconds(20));
            var locks = w.Locks;
            for (int k = i; k < locks.Length || k == i; k += w.Threads)
            {
                var gate = locks[k % locks.Length];
                if (gate.TryEnter(LockWaitMs))
                {
                    gate.Exit();
                }
            }
        };

        /// <summary>
        /// Makes every lock's wait event and the wait records of the pool's threads: a thread of its own holds all
        /// the locks while each of the pool's threads (the calling thread among them) waits briefly for its share of
        /// them, so every lock is waited for once and every thread waits. About two milliseconds.
        /// </summary>
        private static void WaitOnceForEach(JPool pool, Lock[] locks)
        {
            if (locks.Length == 0)
            {
                return;
            }
            using var held = new ManualResetEventSlim();
            using var release = new ManualResetEventSlim();
            var holder = new Thread(() =>
            {
                foreach (var gate in locks)
                {
                    gate.Enter();
                }
                held.Set();
                release.Wait();
                for (int i = locks.Length - 1; i >= 0; i--)
                {
                    locks[i].Exit();
                }
            })
            {
                IsBackground = true,
                Name = "Sorvik lock warm-up",
            };
            holder.Start();
            try
            {
                held.Wait();
                int threads = pool.ThreadCount;
                var waits = new LockWaits(locks, threads);
                for (int i = 0; i < threads; i++)
                {
                    pool.AddTask(waitForShare, waits);
                }
                pool.Execute();
                waits.All.Dispose();
            }
            finally
            {
                release.Set();
                holder.Join();
            }
        }

        // The parameter types of the tasks the worker pool runs for a world: its own batches and tree overlap
        // enumerations, and the warm-up's.
        private static readonly Type?[] pooledTaskParameters =
        [
            typeof(JBatch),
            typeof(DynamicTree).GetNestedType("OverlapEnumerationParam", BindingFlags.Public | BindingFlags.NonPublic),
            typeof(CountdownEvent),
            typeof(LockWaits),
        ];

        /// <summary>
        /// Empties the worker pool's records of the tasks it ran: Jitter2 (2.13) keeps one per task queued at once,
        /// per parameter type, with the delegate and parameter of its last run, and those hold the tree of the world
        /// that ran it (and through its stale slots the shapes, bodies and objects of the level). Called when that
        /// world is gone. The records are private members, reached by name; one a Jitter2 release renames is left as
        /// it is.
        /// </summary>
        public static void ForgetPooledTasks()
        {
            var task = typeof(JPool).GetNestedType("Task`1", BindingFlags.NonPublic);
            if (task is null)
            {
                return;
            }
            foreach (var parameter in pooledTaskParameters)
            {
                if (parameter is null)
                {
                    continue;
                }
                var closed = task.MakeGenericType(parameter);
                var action = closed.GetField("Action", BindingFlags.Public | BindingFlags.Instance);
                var argument = closed.GetField("Parameter", BindingFlags.Public | BindingFlags.Instance);
                if (closed.GetField("pool", PrivateStatic)?.GetValue(null) is not System.Collections.IList records)
                {
                    continue;
                }
                foreach (var record in records)
                {
                    action?.SetValue(record, null);
                    argument?.SetValue(record, null);
                }
            }
        }

        /// <summary>The shard locks of the world's contact table; null when the loaded Jitter2 keeps them otherwise.</summary>
        internal static Lock[]? ContactTableLocks(JWorld w) =>
            contactTable?.GetValue(w) is { } table
            && table.GetType().GetField("locks", PrivateInstance)?.GetValue(table) is Lock[] locks
                ? locks
                : null;

        // A deep contact of two spheres: the first on a thread makes that thread's solver buffers.
        private static void MakeContactSolverBuffers() =>
            NarrowPhase.Collision(unitSphere, unitSphere, JQuaternion.Identity, new JVector(0.5f, 0f, 0f), out _, out _, out _, out _);

        /// <summary>The calling thread's smallest room among the four search lists; 0 for one not made yet.</summary>
        internal static int SearchRoom()
        {
            int room = int.MaxValue;
            foreach (var field in queues)
            {
                room = Math.Min(room, field!.GetValue(null) is Queue<RigidBody> queue ? queue.EnsureCapacity(0) : 0);
            }
            foreach (var field in visited)
            {
                room = Math.Min(room, field!.GetValue(null) is List<RigidBody> list ? list.Capacity : 0);
            }
            return room;
        }
    }
}
