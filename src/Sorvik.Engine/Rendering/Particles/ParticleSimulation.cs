using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Rendering.Particles;

/// <summary>
/// Simulates and draws every particle of every <see cref="ParticleSystem"/> and every <see cref="BillboardSprite"/>
/// in one frame step after the late step. Particles live in one fixed ring: when it is full, the oldest
/// particle gives way to the new one, so nothing grows without bound. Drawing queues one instanced draw per
/// sprite, so the number of draw calls does not grow with the number of effects. Cosmetic random draws come
/// from a stream of their own, never from the gameplay stream. Main thread only.
/// </summary>
public static partial class ParticleSimulation
{
    /// <summary>Name of the frame step that advances pooled effects and particles and queues their draws.</summary>
    public const string StepName = "Particles";

    /// <summary>Particles alive at once at most; the oldest gives way beyond it.</summary>
    public const int Capacity = 32768;

    private struct Particle
    {
        public ParticleSystem? Owner;
        public int Generation;
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public float Aspect;
        public float Rotation;
        public float Spin;
        public Vector4 Color;
        public float GroundY;
        public float GravityAccel;
        public int LightSlot;   // 0: carries no light; else the slot in its system's lights + 1
        public bool HasModules;   // its over-life values sit in the same slot of the modules ring
    }

    private static readonly Particle[] ring = new Particle[Capacity];
    private static int tail;   // oldest slot that may be alive
    private static int span;   // slots from tail that may be alive
    private static readonly List<ParticleSystem> emitting = new();
    private static readonly List<BillboardSprite> sprites = new();
    // Systems whose particles struck something in the last step, each once, to hear of it after the step.
    private static readonly List<ParticleSystem> colliding = new();
    private const string CollisionMessage = "OnParticleCollision";
    // The casts of colliding particles, and the delivery of their hits to the systems' handlers.
    private static readonly ProfilerMarker collideMarker = new("Sorvik.Particles.Collisions");
    private static readonly ProfilerMarker deliverMarker = new("Sorvik.Particles.CollisionDelivery");
    // Every sprite kind's draws share one pair of arrays, each kind a range of them as long as its particles alive
    // at the last pass, those born since and its billboards: sized for the whole ring and a room of billboards
    // (as are the frame's queued instances), a frame full of one kind grows nothing.
    private const int BillboardRoom = 1024;
    private static Matrix4x4[] drawMatrices = new Matrix4x4[Capacity + BillboardRoom];
    private static EngineColor[] drawColors = new EngineColor[Capacity + BillboardRoom];
    private static readonly int[] drawStarts = new int[ParticleMaterials.Count];
    private static readonly int[] drawEnds = new int[ParticleMaterials.Count];
    private static readonly int[] drawCounts = new int[ParticleMaterials.Count];
    private static readonly int[] aliveAtPass = new int[ParticleMaterials.Count];
    private static readonly int[] bornSincePass = new int[ParticleMaterials.Count];
    private static uint randomState = 0x9E3779B9u;
    private static int installedGeneration = -1;
    private static FrameStep? installed;

    static ParticleSimulation()
    {
        Graphics.ReserveInstances(drawMatrices.Length);
        // One draw per sprite kind at most, whichever kinds play together.
        Graphics.ReserveDraws(ParticleMaterials.Count);
        EngineRuntime.RegisterReset(ResetState);
        // The last step's strikes name colliders of the level being unloaded: forgotten with it.
        SceneManager.RegisterUnloadCleanup(ForgetCollisions);
    }

    // Drops the last step's collision events (and the colliders they name) and the list of systems that had any.
    private static void ForgetCollisions()
    {
        for (int i = 0; i < colliding.Count; i++)
        {
            var s = colliding[i];
            Array.Clear(s.CollisionEvents, 0, s.CollisionEventCount);
            s.CollisionEventCount = 0;
            s.CollidingIndex = -1;
        }
        colliding.Clear();
    }

    /// <summary>
    /// The height of the ground under a point, for the soft ground fade and bouncing; by default the point's own
    /// height. The game sets it to its terrain and scenery probe.
    /// </summary>
    public static Func<Vector3, float> GroundHeight
    {
        get => groundHeight;
        set
        {
            groundHeight = value ?? DefaultGround;
            probeFrame = -1;
        }
    }

    private static Func<Vector3, float> groundHeight = DefaultGround;

    /// <summary>Particles alive now.</summary>
    public static int LiveParticles { get; private set; }

    /// <summary>Particles that gave way to newer ones because the ring was full, since start-up.</summary>
    public static long ParticlesRecycled { get; private set; }

    /// <summary>Sprite instances queued for drawing in the last step.</summary>
    public static int InstancesDrawn { get; private set; }

    /// <summary>Instanced draws queued in the last step (one per sprite in use).</summary>
    public static int DrawsQueued { get; private set; }

    /// <summary>Milliseconds the last frame step took (pool, emission, simulation and queued draws).</summary>
    public static double LastStepMilliseconds { get; private set; }

    /// <summary>Systems emitting now.</summary>
    public static int EmittingSystems => emitting.Count;

    /// <summary>Adds the frame step once per runtime generation (after the late step, before drawing).</summary>
    public static void EnsureInstalled()
    {
        if (installedGeneration == EngineRuntime.Generation && installed is { IsRemoved: false })
        {
            return;
        }
        installedGeneration = EngineRuntime.Generation;
        installed = FrameLoop.Find(StepName) ?? FrameLoop.InsertBefore(FrameSteps.Draw, StepName, RunStep);
        // The sprites are painted with the step, so the first particle drawn in a battle paints nothing.
        ParticleMaterials.Warm();
    }

    /// <summary>A cosmetic uniform value in [0, 1).</summary>
    public static float Random()
    {
        uint x = randomState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        randomState = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>Restarts the cosmetic stream (tests and benchmarks).</summary>
    public static void SeedCosmetic(uint seed) => randomState = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Advances everything by <paramref name="deltaTime"/> and queues the draws seen from <paramref name="camera"/> (none: no draws).</summary>
    public static void Step(float deltaTime, Camera? camera)
    {
        EffectPool.Step();
        Emit(deltaTime);
        Simulate(deltaTime);
        SimulateMeshSystems(deltaTime);
        DeliverCollisions();
        QueueDraws(camera);
        QueueMeshDraws(camera);
    }

    internal static void StartEmitting(ParticleSystem system)
    {
        EnsureInstalled();
        Add(emitting, system, ref system.PlayingIndex);
    }

    internal static void StopEmitting(ParticleSystem system) => Remove(emitting, ref system.PlayingIndex, static (s, i) => s.PlayingIndex = i);

    internal static void AddSprite(BillboardSprite sprite)
    {
        EnsureInstalled();
        Add(sprites, sprite, ref sprite.ListIndex);
    }

    internal static void RemoveSprite(BillboardSprite sprite) => Remove(sprites, ref sprite.ListIndex, static (s, i) => s.ListIndex = i);

    // Lists whose members know their own index, so removal swaps the last one in (O(1), order not kept).
    private static void Add<T>(List<T> list, T item, ref int index)
    {
        if (index < 0)
        {
            index = list.Count;
            list.Add(item);
        }
    }

    private static void Remove<T>(List<T> list, ref int index, Action<T, int> setIndex)
    {
        int i = index;
        if (i < 0)
        {
            return;
        }
        int last = list.Count - 1;
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            setIndex(moved, i);
        }
        list.RemoveAt(last);
        index = -1;
    }

    // Systems and sprites made and not destroyed (main thread). Each may be playing at once, so the lists have room
    // for all of them, made in the frame they were: a battle's effects starting together then grow nothing. The room
    // doubles, so a pool filled a few copies a frame reallocates the lists only a few times.
    internal static int SystemsMade, SpritesMade;

    private static void ReserveForMade()
    {
        emitting.EnsureCapacity(SystemsMade);
        colliding.EnsureCapacity(SystemsMade);
        sprites.EnsureCapacity(SpritesMade);
        meshSystems.EnsureCapacity(SystemsMade);
    }

    private static void RunStep()
    {
        ReserveForMade();
        if (emitting.Count == 0 && span == 0 && sprites.Count == 0 && meshSystems.Count == 0 && EffectPool.ActiveCount == 0)
        {
            InstancesDrawn = 0;
            DrawsQueued = 0;
            MeshDrawsQueued = 0;
            return;
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Step(Time.DeltaTime, Camera.Main);
        LastStepMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static void Emit(float dt)
    {
        // Walk backwards: a system that finishes removes itself by swapping with the last.
        for (int i = emitting.Count - 1; i >= 0; i--)
        {
            if (i >= emitting.Count)
            {
                continue;
            }
            var s = emitting[i];
            if (s.IsDestroyed)
            {
                StopEmitting(s);
                continue;
            }
            if (s.IsPaused)
            {
                continue;
            }
            float before = s.Time;
            float after = before + dt;
            float duration = MathF.Max(0f, s.Duration);
            var bursts = s.Bursts;
            while (s.NextBurst < bursts.Length && bursts[s.NextBurst].Time <= after)
            {
                int n = bursts[s.NextBurst].Count;
                for (int k = 0; k < n; k++)
                {
                    Spawn(s, s.Transform.Position);
                }
                s.NextBurst++;
            }
            if (s.RateOverTime > 0f)
            {
                float emitEnd = MathF.Min(after, duration);
                float window = MathF.Max(0f, emitEnd - before);
                s.RateCarry += window * s.RateOverTime;
                var here = s.Transform.Position;
                var from = s.EmitAlongPath && s.HasLastEmitPosition ? s.LastEmitPosition : here;
                int count = (int)s.RateCarry;
                s.RateCarry -= count;
                for (int k = 1; k <= count; k++)
                {
                    Spawn(s, Vector3.Lerp(from, here, k / (float)count));
                }
                s.LastEmitPosition = here;
                s.HasLastEmitPosition = true;
            }
            s.Time = after;
            if (after >= duration)
            {
                if (s.Looping && duration > 0f)
                {
                    s.Time = after - duration;
                    s.NextBurst = 0;
                }
                else
                {
                    s.FinishEmitting();
                    StopEmitting(s);
                }
            }
        }
    }

    // A free slot at the young end of the ring for a particle of `s`; when the ring is full the oldest gives way.
    private static int TakeSlot(ParticleSystem s)
    {
        if (span == Capacity)
        {
            // Full: the oldest particle gives way.
            ref var oldest = ref ring[tail];
            if (oldest.Owner is { } o)
            {
                LiveParticles--;
                if (oldest.Generation == o.Generation && o.ParticleCount > 0)
                {
                    o.ParticleCount--;
                    if (oldest.LightSlot != 0)
                    {
                        o.LightsModule!.Release(oldest.LightSlot);
                    }
                }
            }
            oldest.Owner = null;
            tail = (tail + 1) % Capacity;
            span--;
            ParticlesRecycled++;
        }
        int slot = (tail + span) % Capacity;
        span++;
        bornSincePass[(int)s.Sprite]++;
        return slot;
    }

    // A particle of a sprite system placed by hand: its values as given, the system's gravity, modules and lights.
    internal static void SpawnGiven(ParticleSystem s, in ParticleSpawn given)
    {
        EnsureInstalled();
        int slot = TakeSlot(s);
        ref var p = ref ring[slot];
        const float toRadians = MathF.PI / 180f;
        float width = given.Size.X;
        p.Owner = s;
        p.Generation = s.Generation;
        p.Position = given.Position;
        p.Velocity = given.Velocity;
        p.Age = 0f;
        p.Life = MathF.Max(0.001f, given.Lifetime);
        p.Size = width;
        p.Aspect = width != 0f ? given.Size.Y / width : s.Aspect;
        p.Rotation = given.Rotation.Z * toRadians;
        p.Spin = given.AngularVelocity.Z * toRadians;
        p.Color = new Vector4(given.Color.R, given.Color.G, given.Color.B, given.Color.A);
        p.GroundY = s.Bounce >= 0f || s.GroundFade > 0f ? GroundUnder(given.Position) : given.Position.Y;
        p.GravityAccel = s.Gravity * 9.81f;
        BirthModules(s, ref p, slot, given.Position, 1f);
        p.LightSlot = s.LightsModule is { Enabled: true } lights ? lights.TryTake(Random()) : 0;
        if (p.LightSlot != 0)
        {
            s.LightsModule!.Place(p.LightSlot, p.Position, p.Color.W);
        }
        s.ParticleCount++;
        LiveParticles++;
    }

    private static void Spawn(ParticleSystem s, Vector3 origin)
    {
        if (s.Renderer.Mode == ParticleRenderMode.Mesh)
        {
            SpawnMesh(s, origin);
            return;
        }
        int slot = TakeSlot(s);
        ref var p = ref ring[slot];
        var t = s.Transform;
        float scale = s.WorldScale;
        var rotation = t.Rotation;
        if (s.ShapeRadius > 0f)
        {
            float a = Random() * MathF.Tau;
            float r = MathF.Sqrt(Random()) * s.ShapeRadius * s.ShapeScale;
            origin += Vector3.Transform(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f), rotation);
        }
        // A direction in the cone about +z: cos(theta) uniform gives an even spread over the cap.
        float cone = Math.Clamp(s.ConeAngle, 0f, 180f) * (MathF.PI / 180f);
        float cosT = 1f - Random() * (1f - MathF.Cos(cone));
        float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
        float phi = Random() * MathF.Tau;
        var local = new Vector3(MathF.Cos(phi) * sinT, MathF.Sin(phi) * sinT, cosT);
        var dir = Vector3.Transform(local, rotation);
        p.Owner = s;
        p.Generation = s.Generation;
        p.Position = origin;
        p.Velocity = dir * (s.StartSpeed.Lerp(Random()) * scale);
        p.Age = 0f;
        p.Life = MathF.Max(0.001f, s.StartLifetime.Lerp(Random()));
        if (s.StartSize3D)
        {
            float w = s.StartSizeX.Lerp(Random());
            p.Size = w * scale;
            p.Aspect = w != 0f ? s.StartSizeY.Lerp(Random()) / w : s.Aspect;
        }
        else
        {
            p.Size = s.StartSize.Lerp(Random()) * scale;
            p.Aspect = s.Aspect;
        }
        p.Rotation = s.StartRotation.Lerp(Random()) * (MathF.PI / 180f);
        p.Spin = s.RotationSpeed.Lerp(Random()) * (MathF.PI / 180f) * (Random() < 0.5f ? -1f : 1f);
        var ca = s.StartColorA;
        var cb = s.StartColorB;
        float m = Random();
        p.Color = new Vector4(ca.R + (cb.R - ca.R) * m, ca.G + (cb.G - ca.G) * m, ca.B + (cb.B - ca.B) * m, ca.A + (cb.A - ca.A) * m);
        p.GroundY = s.GroundY;
        p.GravityAccel = s.Gravity * 9.81f * scale;
        BirthModules(s, ref p, slot, origin, scale);
        p.LightSlot = s.LightsModule is { Enabled: true } lights ? lights.TryTake(Random()) : 0;
        if (p.LightSlot != 0)
        {
            s.LightsModule!.Place(p.LightSlot, p.Position, p.Color.W);
        }
        s.ParticleCount++;
        LiveParticles++;
    }

    private static void Simulate(float dt)
    {
        ForgetCollisions();
        for (int k = 0; k < span; k++)
        {
            int index = (tail + k) % Capacity;
            ref var p = ref ring[index];
            var owner = p.Owner;
            if (owner is null)
            {
                continue;
            }
            if (p.Generation != owner.Generation)
            {
                // Cleared or destroyed: its count was already reset.
                p.Owner = null;
                LiveParticles--;
                continue;
            }
            if (owner.IsPaused)
            {
                continue;
            }
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                Retire(owner, ref p);
                continue;
            }
            p.Velocity.Y -= p.GravityAccel * dt;
            if (owner.Drag > 0f)
            {
                p.Velocity *= MathF.Max(0f, 1f - owner.Drag * dt);
            }
            if (owner.CollisionEnabled && CollideMeasured(owner, ref p, dt))
            {
                Retire(owner, ref p);
                continue;
            }
            if (p.HasModules)
            {
                StepModules(ref p, ref modules[index], dt);
            }
            else
            {
                p.Position += p.Velocity * dt;
            }
            p.Rotation += p.Spin * dt;
            if (p.LightSlot != 0)
            {
                owner.LightsModule!.Place(p.LightSlot, p.Position, p.Color.W * owner.ColorOverLife.Evaluate(p.Age / p.Life).W);
            }
            if (owner.Bounce >= 0f)
            {
                float rest = p.GroundY + p.Size * 0.2f;
                if (p.Position.Y < rest)
                {
                    p.Position.Y = rest;
                    if (p.Velocity.Y < 0f)
                    {
                        p.Velocity.Y = -p.Velocity.Y * owner.Bounce;
                        p.Velocity.X *= 0.55f;
                        p.Velocity.Z *= 0.55f;
                        p.Spin *= 0.5f;
                        if (p.Velocity.Y < 0.3f)
                        {
                            p.Velocity = Vector3.Zero;
                            p.Spin = 0f;
                            p.GravityAccel = 0f;
                        }
                    }
                }
            }
        }
        // Forget the dead run at the old end so the walk stays as short as what is alive.
        while (span > 0 && ring[tail].Owner is null)
        {
            tail = (tail + 1) % Capacity;
            span--;
        }
        if (span == 0)
        {
            tail = 0;
            LiveParticles = 0;
        }
    }

    /// <summary>A live particle dies: its system counts one fewer and the light it carried goes out.</summary>
    private static void Retire(ParticleSystem owner, ref Particle p)
    {
        if (p.LightSlot != 0)
        {
            owner.LightsModule!.Release(p.LightSlot);
            p.LightSlot = 0;
        }
        p.Owner = null;
        owner.ParticleCount--;
        LiveParticles--;
    }

    private static bool CollideMeasured(ParticleSystem owner, ref Particle p, float dt)
    {
        collideMarker.Begin();
        bool struck = Collide(owner, ref p, dt);
        collideMarker.End();
        return struck;
    }

    /// <summary>Casts the particle's move of this step; on a strike records the event and answers true (the particle dies there).</summary>
    private static bool Collide(ParticleSystem owner, ref Particle p, float dt)
    {
        var move = p.Velocity * dt;
        float length = move.Length();
        if (length <= 1e-6f)
        {
            return false;
        }
        if (!Physics.Physics.Raycast(p.Position, move / length, out var hit, length, owner.CollisionLayers, QueryTriggerInteraction.Ignore)
            || hit.Collider is null)
        {
            return false;
        }
        if (owner.CollisionEventCount < ParticleSystem.MaxCollisionEvents)
        {
            owner.CollisionEvents[owner.CollisionEventCount++] = new ParticleCollisionEvent
            {
                Intersection = hit.Point,
                Normal = hit.Normal,
                Velocity = p.Velocity,
                Collider = hit.Collider,
            };
        }
        if (owner.CollidingIndex < 0)
        {
            owner.CollidingIndex = colliding.Count;
            colliding.Add(owner);
        }
        return true;
    }

    /// <summary>
    /// Tells each colliding system's handlers of every object its particles struck, once per object; the events
    /// stay readable until the next step.
    /// </summary>
    private static void DeliverCollisions()
    {
        using var scope = deliverMarker.Auto();
        for (int i = 0; i < colliding.Count; i++)
        {
            var s = colliding[i];
            if (s.IsDestroyed || s.SceneObject is not { ActiveInHierarchy: true } host)
            {
                continue;
            }
            var events = s.CollisionEvents;
            for (int e = 0; e < s.CollisionEventCount; e++)
            {
                var other = events[e].Collider?.Owner;
                if (other is null || other.IsDestroyed || SeenBefore(events, e, other))
                {
                    continue;
                }
                var components = host.Components;
                for (int c = 0; c < components.Count; c++)
                {
                    var component = components[c];
                    if (!component.IsDestroyed)
                    {
                        Messages.Deliver(component, CollisionMessage, other);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Looks up now the collision handlers of the components beside a colliding system, so its first strike in a
    /// battle compiles no call (the effect pool does it for the copies it makes ahead).
    /// </summary>
    internal static void ResolveCollisionHandlers(ParticleSystem system)
    {
        if (!system.CollisionEnabled || system.IsDestroyed)
        {
            return;
        }
        var components = system.SceneObject.Components;
        for (int c = 0; c < components.Count; c++)
        {
            Messages.Handles(components[c].GetType(), CollisionMessage);
        }
    }

    private static bool SeenBefore(ParticleCollisionEvent[] events, int index, SceneObject other)
    {
        for (int i = 0; i < index; i++)
        {
            if (ReferenceEquals(events[i].Collider?.Owner, other))
            {
                return true;
            }
        }
        return false;
    }

    private static void QueueDraws(Camera? camera)
    {
        Array.Clear(drawCounts);
        InstancesDrawn = 0;
        DrawsQueued = 0;
        if (camera is null || !camera.IsActiveAndEnabled)
        {
            return;
        }
        var ct = camera.Transform;
        var camPos = ct.Position;
        var right = ct.Right;
        var up = ct.Up;
        var forward = ct.Forward;
        PlanDrawRanges();
        for (int k = 0; k < span; k++)
        {
            ref var p = ref ring[(tail + k) % Capacity];
            var owner = p.Owner;
            if (owner is null || p.Generation != owner.Generation)
            {
                continue;
            }
            aliveAtPass[(int)owner.Sprite]++;
            float t = p.Age / p.Life;
            float size = p.Size * owner.SizeOverLife.Evaluate(t);
            var c = p.Color * owner.ColorOverLife.Evaluate(t);
            if (owner.GroundFade > 0f)
            {
                // The sprite's lower half meets the ground first: fade over the fade distance from half a
                // sprite below the centre, so a puff resting on the ground shows its upper half.
                float half = size * 0.5f * p.Aspect;
                c.W *= Math.Clamp((p.Position.Y - p.GroundY + half) / (half + owner.GroundFade), 0f, 1f);
            }
            if (c.W <= 0.003f || size <= 0f)
            {
                continue;
            }
            Matrix4x4 m;
            if (owner.Stretch > 0f && p.Velocity.LengthSquared() > 1e-6f)
            {
                float speed = p.Velocity.Length();
                var axis = p.Velocity / speed;
                var toCam = camPos - p.Position;
                var side = Vector3.Cross(axis, toCam);
                float sl = side.Length();
                side = sl > 1e-5f ? side / sl : right;
                float length = size + speed * owner.Stretch;
                var normal = Vector3.Cross(side, axis);
                m = new Matrix4x4(
                    side.X * size, side.Y * size, side.Z * size, 0f,
                    axis.X * length, axis.Y * length, axis.Z * length, 0f,
                    normal.X, normal.Y, normal.Z, 0f,
                    p.Position.X, p.Position.Y, p.Position.Z, 1f);
            }
            else
            {
                m = Billboard(p.Position, right, up, forward, size, size * p.Aspect, p.Rotation);
            }
            Append((int)owner.Sprite, in m, new EngineColor(c.X, c.Y, c.Z, c.W));
        }
        for (int i = 0; i < sprites.Count; i++)
        {
            sprites[i].Queue(camPos, right, up, forward);
        }
        for (int i = 0; i < ParticleMaterials.Count; i++)
        {
            int n = drawCounts[i];
            if (n == 0)
            {
                continue;
            }
            Graphics.DrawMeshInstanced(ParticleMaterials.Quad, 0, ParticleMaterials.For((ParticleSprite)i), drawMatrices.AsSpan(drawStarts[i], n),
                drawColors.AsSpan(drawStarts[i], n), ShadowCastingMode.Off, receiveShadows: false);
            InstancesDrawn += n;
            DrawsQueued++;
        }
    }

    /// <summary>A camera-facing quad matrix: width along the camera's right, height along its up, rolled by <paramref name="roll"/> radians.</summary>
    internal static Matrix4x4 Billboard(Vector3 position, Vector3 right, Vector3 up, Vector3 forward, float width, float height, float roll)
    {
        float cos = MathF.Cos(roll), sin = MathF.Sin(roll);
        var r = right * cos + up * sin;
        var u = up * cos - right * sin;
        return new Matrix4x4(
            r.X * width, r.Y * width, r.Z * width, 0f,
            u.X * height, u.Y * height, u.Z * height, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            position.X, position.Y, position.Z, 1f);
    }

    // Each kind's range: its particles alive at the last pass, those born since (no more can be alive now) and
    // its billboards, at least what the pass draws of it. The pass counts the living again for the next plan.
    private static void PlanDrawRanges()
    {
        Span<int> bound = stackalloc int[ParticleMaterials.Count];
        for (int i = 0; i < bound.Length; i++)
        {
            bound[i] = aliveAtPass[i] + bornSincePass[i];
        }
        Array.Clear(aliveAtPass);
        Array.Clear(bornSincePass);
        for (int i = 0; i < sprites.Count; i++)
        {
            bound[(int)sprites[i].Sprite]++;
        }
        int start = 0;
        for (int i = 0; i < bound.Length; i++)
        {
            drawStarts[i] = start;
            start += bound[i];
            drawEnds[i] = start;
        }
        if (start > drawMatrices.Length)
        {
            // Only past the whole ring and the room of billboards.
            drawMatrices = new Matrix4x4[start];
            drawColors = new EngineColor[start];
            Graphics.ReserveInstances(start);
        }
    }

    internal static void Append(int sprite, in Matrix4x4 matrix, EngineColor color)
    {
        int at = drawStarts[sprite] + drawCounts[sprite];
        if (at >= drawEnds[sprite])
        {
            return;
        }
        drawMatrices[at] = matrix;
        drawColors[at] = color;
        drawCounts[sprite]++;
    }

    private static float DefaultGround(Vector3 position) => position.Y;

    private static int probeFrame = -1;
    private static Vector3 probePosition;
    private static float probeHeight;

    /// <summary>The ground under a starting system; the systems of one effect share one probe in a frame.</summary>
    internal static float GroundUnder(Vector3 position)
    {
        if (probeFrame == Time.FrameCount && Vector3.DistanceSquared(position, probePosition) < 1e-4f)
        {
            return probeHeight;
        }
        probeFrame = Time.FrameCount;
        probePosition = position;
        probeHeight = groundHeight(position);
        return probeHeight;
    }

    private static void ResetState()
    {
        Array.Clear(ring);
        Array.Clear(aliveAtPass);
        Array.Clear(bornSincePass);
        tail = 0;
        span = 0;
        LiveParticles = 0;
        ParticlesRecycled = 0;
        emitting.Clear();
        sprites.Clear();
        colliding.Clear();
        meshSystems.Clear();
        MeshDrawsQueued = 0;
        randomState = 0x9E3779B9u;
        installedGeneration = -1;
        installed = null;
        probeFrame = -1;
        groundHeight = DefaultGround;
    }
}
