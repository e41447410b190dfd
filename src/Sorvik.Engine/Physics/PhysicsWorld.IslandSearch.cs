using System.Reflection;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Sorvik.Engine.Physics;

internal static partial class PhysicsWorld
{
    /// <summary>
    /// Room in the lists Jitter2 (2.13) searches an island with when two of its bodies part (corpses sliding off one
    /// another, a contact or joint removed). The search walks both halves breadth first into two queues and two
    /// lists of visited bodies, which Jitter2 keeps per thread, makes on their first use and grows as a search
    /// reaches further than any before it: without room made ahead, a battle's splits allocate now and then for as
    /// long as it lasts. Splits run on the thread that steps the world or removes from it, so the room is made on
    /// the calling thread. The lists are private members, reached by name: if a Jitter2 release renames one,
    /// <see cref="Available"/> is false and nothing is sized. A list's room changes no order the search visits in.
    /// </summary>
    internal static class IslandSearchRoom
    {
        private const BindingFlags PrivateStatic = BindingFlags.NonPublic | BindingFlags.Static;

        private static readonly Type? helper = typeof(JWorld).Assembly.GetType("Jitter2.Collision.IslandHelper");
        private static readonly FieldInfo?[] queues = [helper?.GetField("leftSearchQueue", PrivateStatic), helper?.GetField("rightSearchQueue", PrivateStatic)];
        private static readonly FieldInfo?[] visited = [helper?.GetField("visitedBodiesLeft", PrivateStatic), helper?.GetField("visitedBodiesRight", PrivateStatic)];

        /// <summary>True when the four per-thread lists were found in the loaded Jitter2.</summary>
        public static readonly bool Available =
            Array.TrueForAll(queues, f => f?.FieldType == typeof(Queue<RigidBody>) && f.IsDefined(typeof(ThreadStaticAttribute)))
            && Array.TrueForAll(visited, f => f?.FieldType == typeof(List<RigidBody>) && f.IsDefined(typeof(ThreadStaticAttribute)));

        /// <summary>
        /// Gives the calling thread's search lists room for <paramref name="bodies"/> bodies each: a search visits no
        /// body twice, so an island of that many bodies or fewer splits without growing them.
        /// </summary>
        public static void Reserve(int bodies)
        {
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

        /// <summary>The calling thread's smallest room among the four lists; 0 for a list not made yet (for tests).</summary>
        internal static int Room()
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
