/*
 * Moves the particles of mesh-mode systems and queues their instanced draws. A spawned particle
 * goes to its system's own store through Emit. SimulateMeshSystems walks the shared list that
 * AddMeshSystem fills, drops systems that are destroyed, empty or out of mesh mode, and has
 * StepMeshSystem advance the rest and compact their stores. QueueMeshDraws then turns the
 * survivors into matrices and colours in two shared scratch arrays. Drawing writes to those arrays
 * without checking their length, so ReserveMeshInstances must have sized them for the largest
 * store beforehand.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Rendering.Particles;

public static partial class ParticleSimulation
{
    // Systems in mesh mode that hold particles; each keeps its own store, so reading one back is a copy.
    private static readonly List<ParticleSystem> meshSystems = new();
    // One system's instances of one mesh at a time; sized for the largest store, so drawing grows nothing.
    private static Matrix4x4[] meshMatrices = new Matrix4x4[64];
    /// <summary>
    /// Entry n here and entry n of the matrices describe the same instance, so both arrays are
    /// replaced together at one length.
    /// </summary>
    private static EngineColor[] meshColors = new EngineColor[64];

    /// <summary>Mesh particles alive now, over every system.</summary>
    public static int LiveMeshParticles
    {
        get
        {
            int n = 0;
            for (int i = 0; i < meshSystems.Count; i++)
            {
                n += meshSystems[i].ParticleCount;
            }
            return n;
        }
    }

    /// <summary>Instanced draws of mesh particles queued in the last step.</summary>
    public static int MeshDrawsQueued { get; private set; }

    internal static void AddMeshSystem(ParticleSystem system)
    {
        EnsureInstalled();
        Add(meshSystems, system, ref system.MeshListIndex);
    }

    private static void RemoveMeshSystem(ParticleSystem system) =>
        Remove(meshSystems, ref system.MeshListIndex, static (s, i) => s.MeshListIndex = i);

    internal static void ReserveMeshInstances(int count)
    {
        if (meshMatrices.Length < count)
        {
            // The old contents are dropped, not copied, because each mesh's draw fills the arrays
            // again from index 0.
            meshMatrices = new Matrix4x4[count];
            meshColors = new EngineColor[count];
        }
    }

    // A particle of a mesh system emitted by its bursts or rate: drawn from its settings like a sprite.
    private static void SpawnMesh(ParticleSystem s, Vector3 origin)
    {
        var rotation = s.Transform.Rotation;
        float cone = Math.Clamp(s.ConeAngle, 0f, 180f) * (MathF.PI / 180f);
        // Drawing the cosine evenly, not the angle, spreads directions evenly over the cone's cap.
        // A cone of 0 gives cosT 1, straight along the system's z axis; 180 degrees covers the
        // whole sphere.
        float cosT = 1f - Random() * (1f - MathF.Cos(cone));
        // Rounding could push 1 - cosT² just below zero, and the root would then be NaN.
        float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
        float phi = Random() * MathF.Tau;
        var dir = Vector3.Transform(new Vector3(MathF.Cos(phi) * sinT, MathF.Sin(phi) * sinT, cosT), rotation);
        var velocity = dir * s.StartSpeed.Lerp(Random());
        if (s.SimulationSpace == ParticleSimulationSpace.Local)
        {
            // The direction was turned into world space above, so the inverse rotation brings it
            // back to the local frame, where the system itself sits at zero.
            var inverse = Quaternion.Inverse(rotation);
            origin = Vector3.Zero;
            velocity = Vector3.Transform(velocity, inverse);
        }
        float size = s.StartSize.Lerp(Random());
        var size3 = s.StartSize3D
            ? new Vector3(s.StartSizeX.Lerp(Random()), s.StartSizeY.Lerp(Random()), s.StartSizeZ.Lerp(Random()))
            : new Vector3(size);
        // The floor of a millisecond keeps StartLifetime above zero, as later code divides age by
        // it.
        float life = MathF.Max(0.001f, s.StartLifetime.Lerp(Random()));
        var ca = s.StartColorA;
        var cb = s.StartColorB;
        // One draw serves all four channels, so the colour lies on the straight blend from A to B
        // instead of mixing channels independently.
        float m = Random();
        // The seed takes its low 24 bits from one draw and its top 8 from another, since a float
        // carries only 24 bits of precision. MeshIndex stays 0 here.
        s.Emit(new MeshParticle
        {
            Position = origin,
            Velocity = velocity,
            StartSize3D = size3,
            Rotation3D = new Vector3(0f, 0f, s.StartRotation.Lerp(Random())),
            RemainingLifetime = life,
            StartLifetime = life,
            StartColor = new EngineColor(ca.R + (cb.R - ca.R) * m, ca.G + (cb.G - ca.G) * m, ca.B + (cb.B - ca.B) * m, ca.A + (cb.A - ca.A) * m),
            RandomSeed = (uint)(Random() * 16777216f) ^ ((uint)(Random() * 255f) << 24),
        });
    }

    private static void SimulateMeshSystems(float dt)
    {
        // Runs backwards because entries are removed on the way; the check below skips an index
        // left past the end if the list has shrunk further.
        for (int i = meshSystems.Count - 1; i >= 0; i--)
        {
            if (i >= meshSystems.Count)
            {
                continue;
            }
            var s = meshSystems[i];
            if (s.IsDestroyed || s.ParticleCount == 0 || s.Renderer.Mode != ParticleRenderMode.Mesh)
            {
                if (s.IsDestroyed)
                {
                    s.ParticleCount = 0;
                }
                RemoveMeshSystem(s);
                continue;
            }
            // A paused system, or a step of zero length, moves nothing but stays listed, so its
            // particles are still drawn.
            if (!s.IsPaused && dt > 0f)
            {
                StepMeshSystem(s, dt);
            }
        }
    }

    private static void StepMeshSystem(ParticleSystem s, float dt)
    {
        bool local = s.SimulationSpace == ParticleSimulationSpace.Local;
        var t = s.Transform;
        var toWorld = local ? t.LocalToWorldMatrix : Matrix4x4.Identity;
        var toLocal = Matrix4x4.Identity;
        // A matrix flattened by a zero scale has no inverse, and Invert then yields NaN values
        // that would spread into every particle.
        if (local && !Matrix4x4.Invert(toWorld, out toLocal))
        {
            toLocal = Matrix4x4.Identity;
        }
        var gravity = new Vector3(0f, -9.81f * s.Gravity, 0f);
        if (local)
        {
            // Going through the full inverse cancels the system's rotation and scale, so the fall
            // seen in the world stays straight down at the same rate.
            gravity = Vector3.TransformNormal(gravity, toLocal);
        }
        float bounce = s.CollisionBounce;
        float keep = Math.Clamp(1f - s.CollisionDampen, 0f, 1f);
        // Below what two steps of gravity give, a strike leaves the particle lying on the surface instead of
        // hopping on it forever.
        float rest = MathF.Max(0.02f, 2f * 9.81f * MathF.Abs(s.Gravity) * dt);
        var store = s.Owned;
        // Survivors slide down over the dead in their old order; kept never passes k, so nothing
        // unread is overwritten. With entry 1 of 4 dead, 2 and 3 move to 1 and 2 and the count
        // becomes 3.
        int kept = 0;
        for (int k = 0; k < s.ParticleCount; k++)
        {
            var p = store[k];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
            {
                continue;
            }
            // Velocity changes before the move is taken from it: at rest with gravity 1 and dt
            // 0.1, speed becomes 0.981 and the particle falls 0.0981 in this step.
            p.Velocity += gravity * dt;
            var move = p.Velocity * dt;
            if (p.NoiseStrength != Vector3.Zero)
            {
                // Noise shifts only this step's move, never the velocity, so it doesn't build up
                // over time.
                move += Noise(p.RandomSeed, p.Age * s.NoiseFrequency) * p.NoiseStrength * dt;
            }
            if (s.CollisionEnabled && CollideMesh(s, ref p, move, local, toWorld, toLocal, bounce, keep, rest))
            {
                // A strike can use up the remaining life. CollideMesh has already set the
                // position, so the move must not be added again.
                if (p.RemainingLifetime <= 0f)
                {
                    continue;
                }
            }
            else
            {
                p.Position += move;
            }
            p.Rotation3D += (p.AngularVelocity3D + p.LifeSpin) * dt;
            p.Rotation3D = new Vector3(Wrap(p.Rotation3D.X), Wrap(p.Rotation3D.Y), Wrap(p.Rotation3D.Z));
            store[kept++] = p;
        }
        s.ParticleCount = kept;
    }

    // Casts the move (lengthened by the collision radius) against the world; on a strike the particle stops at
    // the surface, keeps `bounce` of its speed into it (turned out) and `keep` of its speed along it.
    private static bool CollideMesh(ParticleSystem s, ref MeshParticle p, Vector3 move, bool local, in Matrix4x4 toWorld,
        in Matrix4x4 toLocal, float bounce, float keep, float rest)
    {
        var position = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
        var worldMove = local ? Vector3.TransformNormal(move, toWorld) : move;
        float length = worldMove.Length();
        // Too short a move has no usable direction to divide out; returning false lets the caller
        // apply it as it is.
        if (length <= 1e-6f)
        {
            return false;
        }
        var size = p.GetCurrentSize3D(s);
        // Half the largest side stands for the whole mesh: a current size of (0.2, 0.4, 0.1) at
        // radius scale 1 gives 0.2.
        float radius = 0.5f * MathF.Max(MathF.Abs(size.X), MathF.Max(MathF.Abs(size.Y), MathF.Abs(size.Z))) * s.CollisionRadiusScale;
        var direction = worldMove / length;
        if (!Physics.Physics.Raycast(position, direction, out var hit, length + radius, s.CollisionLayers, QueryTriggerInteraction.Ignore)
            || hit.Collider is null)
        {
            return false;
        }
        var normal = hit.Normal;
        var velocity = local ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
        // Negative when heading into the surface. Velocity (3, -4, 0) on a floor gives into -4 and
        // along (3, 0, 0); bounce 0.5 and keep 0.9 then yield (2.7, 2, 0).
        float into = Vector3.Dot(velocity, normal);
        var along = velocity - into * normal;
        // A particle lying on the surface meets it again every step; only a true strike bounces and costs life.
        bool strike = -into > rest;
        // Noise is part of the cast move but not of the velocity, so a hit can come while the
        // velocity points away; that outward speed is kept unscaled.
        float outward = into < 0f ? -into * bounce : into;
        // With gravity 1 and dt 0.02, rest is about 0.39 m/s, so a rebound of 0.3 is cut to
        // nothing.
        if (outward < rest)
        {
            outward = 0f;
        }
        velocity = along * keep + normal * outward;
        // Stop on the surface, the radius off it.
        position = hit.Point + normal * radius;
        p.Position = local ? Vector3.Transform(position, toLocal) : position;
        p.Velocity = local ? Vector3.TransformNormal(velocity, toLocal) : velocity;
        if (strike)
        {
            // The loss is a share of the lifetime at birth, not of what is left: 0.25 costs a
            // 4-second particle one second per strike.
            p.RemainingLifetime -= p.StartLifetime * s.CollisionLifetimeLoss;
        }
        return true;
    }

    // A smooth value in [-1, 1] per axis along time, fixed by the seed: sums of two sines with seeded phases.
    private static Vector3 Noise(uint seed, float time)
    {
        float a = ParticleSystem.SeedValue(seed, 11) * MathF.Tau;
        float b = ParticleSystem.SeedValue(seed, 12) * MathF.Tau;
        float c = ParticleSystem.SeedValue(seed, 13) * MathF.Tau;
        // One unit of time is a full turn of the x axis's main sine; the uneven factors keep the
        // axes from moving in step.
        float w = time * MathF.Tau;
        return new Vector3(
            0.6f * MathF.Sin(w + a) + 0.4f * MathF.Sin(2.3f * w + c),
            0.6f * MathF.Sin(1.1f * w + b) + 0.4f * MathF.Sin(2.7f * w + a),
            0.6f * MathF.Sin(0.9f * w + c) + 0.4f * MathF.Sin(2.1f * w + b));
    }

    private static float Wrap(float degrees)
    {
        // The remainder keeps the sign of its input, so -400 gives -40 and then 320. Staying
        // within one turn preserves float precision on long spins.
        degrees %= 360f;
        return degrees < 0f ? degrees + 360f : degrees;
    }

    private static void QueueMeshDraws(Camera? camera)
    {
        // Cleared before the early return, so a step without an active camera reports zero draws.
        MeshDrawsQueued = 0;
        if (camera is null || !camera.IsActiveAndEnabled)
        {
            return;
        }
        for (int i = 0; i < meshSystems.Count; i++)
        {
            var s = meshSystems[i];
            var renderer = s.Renderer;
            var meshes = renderer.Meshes;
            if (s.IsDestroyed || s.ParticleCount == 0 || renderer.Material is not { } material || meshes.Length == 0
                || s.SceneObject is not { ActiveInHierarchy: true })
            {
                continue;
            }
            bool local = s.SimulationSpace == ParticleSimulationSpace.Local;
            var toWorld = local ? s.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
            // Each mesh makes its own pass over the store to gather its particles into one
            // contiguous run, overwriting the previous mesh's instances.
            for (int m = 0; m < meshes.Length; m++)
            {
                if (meshes[m] is not { } mesh)
                {
                    continue;
                }
                int n = 0;
                for (int k = 0; k < s.ParticleCount; k++)
                {
                    ref var p = ref s.Owned[k];
                    // The remainder can be negative, so the test below lifts it: with 3 meshes,
                    // index 4 picks mesh 1 and -1 picks mesh 2.
                    int index = p.MeshIndex % meshes.Length;
                    if ((index < 0 ? index + meshes.Length : index) != m)
                    {
                        continue;
                    }
                    var size = p.GetCurrentSize3D(s);
                    // Row-vector order: scale, then rotate, then translate, with the system's own
                    // matrix last for local particles. Another order would shear the mesh or swing
                    // it around the origin.
                    var matrix = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(p.Orientation)
                        * Matrix4x4.CreateTranslation(p.Position);
                    meshMatrices[n] = local ? matrix * toWorld : matrix;
                    var fade = s.ColorOverLife.Evaluate(p.StartLifetime > 0f ? Math.Clamp(p.Age / p.StartLifetime, 0f, 1f) : 1f);
                    var c = p.StartColor;
                    meshColors[n] = new EngineColor(c.R * fade.X, c.G * fade.Y, c.B * fade.Z, c.A * fade.W);
                    n++;
                }
                if (n == 0)
                {
                    continue;
                }
                // Every submesh is a separate draw of the same instances and material, so a mesh
                // with three submeshes adds 3 to the count.
                for (int sub = 0; sub < mesh.SubMeshCount; sub++)
                {
                    Graphics.DrawMeshInstanced(mesh, sub, material, meshMatrices.AsSpan(0, n), meshColors.AsSpan(0, n),
                        renderer.ShadowCasting, receiveShadows: true, layer: s.SceneObject.Layer);
                    MeshDrawsQueued++;
                }
            }
        }
    }
}
