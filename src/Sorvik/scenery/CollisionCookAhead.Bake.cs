using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

public sealed partial class CollisionCookAhead
{
    /// <summary>
    /// One batch of cooks run as a parallel job, one item per chunk. The main thread fills it, runs it on the
    /// worker pool and empties it in one call, so no worker reads it while the main thread writes.
    /// </summary>
    public sealed class Bake
    {
        /// <summary>Collision copies of the meshes to cook, the first <see cref="count"/> used.</summary>
        public PhysicsMesh[] meshes = new PhysicsMesh[16];

        /// <summary>Flags of each item: cooking options, with <see cref="Convex"/> for a convex cook.</summary>
        public int[] flags = new int[16];

        public int count;
        private readonly Action<int> execute;

        public Bake() => execute = Execute;

        /// <summary>Cooks item <paramref name="i"/>; safe on any worker.</summary>
        public void Execute(int i)
        {
            int f = flags[i];
            CollisionCooking.Cook(meshes[i], (f & Convex) != 0, (MeshCookingOptions)(f & ~Convex));
        }

        internal void Begin(int capacity)
        {
            count = 0;
            if (meshes.Length < capacity)
            {
                int size = Math.Max(capacity, meshes.Length * 2);
                meshes = new PhysicsMesh[size];
                flags = new int[size];
            }
        }

        internal void Add(Mesh mesh, int itemFlags)
        {
            // The collision copy is made here on the main thread (an array copy); the cook is the worker's.
            if (CollisionMesh(mesh) is not { } shape)
            {
                return;
            }
            meshes[count] = shape;
            flags[count] = itemFlags;
            count++;
        }

        internal void Run() => WorkerPool.Shared.Run(count, execute, "Collision cook-ahead");

        internal void End()
        {
            Array.Clear(meshes, 0, count);
            count = 0;
        }
    }
}
