using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering.Particles;

/// <summary>
/// Pooled copies of effect templates. <see cref="Take"/> hands out an inactive copy (a free one, a new one, or,
/// when a template already has <see cref="MaxPerTemplate"/> copies playing, its oldest playing one); the caller
/// places, turns and sizes it and calls <see cref="Play"/>, which activates it, so its particle systems replay.
/// Once its lifetime (the longest of its particle systems, or <see cref="PooledEffect.Lifetime"/>) has passed in
/// game time it is deactivated and goes back to the pool. Pooled copies live outside the scenes and survive
/// scene loads. Main thread only.
/// </summary>
public static class EffectPool
{
    private sealed class Pool
    {
        public readonly ObjectTemplate Template;
        public readonly Stack<PooledEffect> Free = new();
        // Playing copies in the order they started; copies of one template share a lifetime, so this is also
        // the order they finish in.
        public PooledEffect[] Playing = new PooledEffect[16];
        public int Head;
        public int Count;
        public int Created;

        public Pool(ObjectTemplate template) => Template = template;

        public void Enqueue(PooledEffect e)
        {
            if (Count == Playing.Length)
            {
                Grow(Playing.Length * 2);
            }
            Playing[(Head + Count) % Playing.Length] = e;
            Count++;
        }

        /// <summary>Room for every copy made so far, playing or free, so neither list grows when they come back.</summary>
        public void ReserveForCreated()
        {
            Free.EnsureCapacity(Created);
            if (Playing.Length < Created)
            {
                Grow(Math.Max(Created, Playing.Length * 2));
            }
        }

        private void Grow(int size)
        {
            var grown = new PooledEffect[size];
            for (int i = 0; i < Count; i++)
            {
                grown[i] = Playing[(Head + i) % Playing.Length];
            }
            Playing = grown;
            Head = 0;
        }

        public PooledEffect Dequeue()
        {
            var e = Playing[Head];
            Playing[Head] = null!;
            Head = (Head + 1) % Playing.Length;
            Count--;
            return e;
        }
    }

    private static readonly Dictionary<ObjectTemplate, Pool> pools = new();
    private static readonly List<Pool> poolList = new();
    private static readonly List<ParticleSystem> systemScratch = new();
    private static SceneObject? parked;
    private static SceneObject? playing;

    static EffectPool()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Copies of one template playing at once at most; beyond it the oldest is taken over. Default 256.</summary>
    public static int MaxPerTemplate { get; set; } = 256;

    /// <summary>Copies playing now, over all templates.</summary>
    public static int ActiveCount { get; private set; }

    /// <summary>Copies made since start-up (each made once, then reused).</summary>
    public static int CreatedCount { get; private set; }

    /// <summary>Playing copies taken over before they finished because their template's pool was full.</summary>
    public static long RecycledCount { get; private set; }

    /// <summary>
    /// Makes free copies of <paramref name="template"/> until it has <paramref name="count"/> copies in all (at most
    /// <see cref="MaxPerTemplate"/>), making no more than <paramref name="limit"/> now; returns how many were made.
    /// A battle that later plays that many at once takes them instead of making its own.
    /// </summary>
    public static int Prewarm(ObjectTemplate template, int count, int limit = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(template);
        ParticleSimulation.EnsureInstalled();
        var pool = PoolFor(template);
        int made = 0;
        while (made < limit && pool.Created < Math.Min(count, Math.Max(1, MaxPerTemplate)))
        {
            pool.Free.Push(Create(pool));
            made++;
        }
        return made;
    }

    /// <summary>
    /// An inactive copy of <paramref name="template"/>, restored to the template's scale, rotation and particle
    /// sizes, ready to be placed and then started with <see cref="Play"/>.
    /// </summary>
    public static PooledEffect Take(ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        ParticleSimulation.EnsureInstalled();
        var pool = PoolFor(template);
        PooledEffect? effect = null;
        while (pool.Free.Count > 0)
        {
            var candidate = pool.Free.Pop();
            if (candidate && !candidate.SceneObject.IsDestroyed)
            {
                effect = candidate;
                break;
            }
        }
        if (effect is null && pool.Count >= Math.Max(1, MaxPerTemplate))
        {
            // Full: the oldest playing copy starts over as the new one.
            var oldest = pool.Dequeue();
            ActiveCount--;
            if (oldest && !oldest.SceneObject.IsDestroyed)
            {
                oldest.SceneObject.SetActive(false);
                oldest.Playing = false;
                effect = oldest;
                RecycledCount++;
            }
        }
        effect ??= Create(pool);
        effect.Restore();
        return effect;
    }

    /// <summary>Places the copy at a pose in world space and starts it (its particle systems replay).</summary>
    public static void Play(PooledEffect effect, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(effect);
        effect.Transform.SetPositionAndRotation(position, rotation);
        Play(effect);
    }

    /// <summary>Starts a copy taken with <see cref="Take"/> where it stands.</summary>
    public static void Play(PooledEffect effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        if (effect.Playing || effect.SceneObject.IsDestroyed)
        {
            return;
        }
        var pool = pools[effect.Template];
        effect.Playing = true;
        effect.EndsAt = Time.GameTime + effect.Duration;
        pool.Enqueue(effect);
        ActiveCount++;
        effect.SceneObject.SetActive(true);
    }

    /// <summary>Returns every playing copy to its pool now.</summary>
    public static void ReturnAll()
    {
        for (int i = 0; i < poolList.Count; i++)
        {
            var pool = poolList[i];
            while (pool.Count > 0)
            {
                Return(pool, pool.Dequeue());
            }
        }
    }

    /// <summary>Returns copies whose time is up; run by the particle step.</summary>
    internal static void Step()
    {
        float now = Time.GameTime;
        for (int i = 0; i < poolList.Count; i++)
        {
            var pool = poolList[i];
            while (pool.Count > 0)
            {
                var head = pool.Playing[pool.Head];
                bool gone = !head || head.SceneObject.IsDestroyed;
                if (!gone && head.EndsAt > now)
                {
                    break;
                }
                Return(pool, pool.Dequeue());
            }
        }
    }

    private static void Return(Pool pool, PooledEffect effect)
    {
        ActiveCount--;
        if (!effect || effect.SceneObject.IsDestroyed)
        {
            return;
        }
        effect.Playing = false;
        effect.SceneObject.SetActive(false);
        pool.Free.Push(effect);
    }

    private static Pool PoolFor(ObjectTemplate template)
    {
        if (!pools.TryGetValue(template, out var pool))
        {
            pool = new Pool(template);
            pools.Add(template, pool);
            poolList.Add(pool);
        }
        return pool;
    }

    private static PooledEffect Create(Pool pool)
    {
        EnsureHolders();
        // Built under the inactive holder, so nothing in it wakes (no particles, no sounds) until it is placed.
        var root = pool.Template.Instantiate(parked!.Transform);
        root.SetActive(false);
        root.Transform.SetParent(playing!.Transform, worldPositionStays: false);
        var effect = root.GetComponent<PooledEffect>() ?? root.AddComponent<PooledEffect>();
        effect.Template = pool.Template;
        effect.AuthoredScale = root.Transform.LocalScale;
        effect.AuthoredRotation = root.Transform.LocalRotation;
        systemScratch.Clear();
        root.GetComponentsInChildren(systemScratch, includeInactive: true);
        // A copy keeps the systems it was made with: each take restores them without looking for them again.
        effect.AdoptSystems(systemScratch);
        for (int i = 0; i < systemScratch.Count; i++)
        {
            ParticleSimulation.ResolveCollisionHandlers(systemScratch[i]);
        }
        if (effect.Lifetime <= 0f)
        {
            float longest = 0f;
            for (int i = 0; i < systemScratch.Count; i++)
            {
                longest = MathF.Max(longest, systemScratch[i].TotalLifetime);
            }
            effect.Duration = MathF.Max(0.05f, longest);
        }
        else
        {
            effect.Duration = effect.Lifetime;
        }
        systemScratch.Clear();
        pool.Created++;
        pool.ReserveForCreated();
        CreatedCount++;
        return effect;
    }

    private static void EnsureHolders()
    {
        if (parked is null || parked.IsDestroyed)
        {
            parked = new SceneObject("[Effect pool]");
            parked.SetActive(false);
            EngineObject.DontDestroyOnLoad(parked);
        }
        if (playing is null || playing.IsDestroyed)
        {
            playing = new SceneObject("[Effects]");
            EngineObject.DontDestroyOnLoad(playing);
        }
    }

    private static void ResetState()
    {
        pools.Clear();
        poolList.Clear();
        parked = null;
        playing = null;
        ActiveCount = 0;
        CreatedCount = 0;
        RecycledCount = 0;
        MaxPerTemplate = 256;
    }
}

/// <summary>The pool's record on a pooled effect copy. Templates may add it to set <see cref="Lifetime"/>.</summary>
public sealed class PooledEffect : Component
{
    private readonly List<ParticleSystem> systems = new();

    /// <summary>Seconds the effect plays before it goes back; 0 (the default) takes the longest of its particle systems.</summary>
    public float Lifetime;

    /// <summary>The template this is a copy of.</summary>
    public ObjectTemplate Template { get; internal set; } = null!;

    /// <summary>True from <see cref="EffectPool.Play(PooledEffect)"/> until it goes back to the pool.</summary>
    public bool Playing { get; internal set; }

    /// <summary>Seconds each play lasts.</summary>
    public float Duration { get; internal set; }

    internal float EndsAt;
    internal Vector3 AuthoredScale = Vector3.One;
    internal Quaternion AuthoredRotation = Quaternion.Identity;

    internal void AdoptSystems(List<ParticleSystem> found)
    {
        systems.Clear();
        systems.AddRange(found);
    }

    internal void Restore()
    {
        var t = Transform;
        t.LocalScale = AuthoredScale;
        t.LocalRotation = AuthoredRotation;
        for (int i = 0; i < systems.Count; i++)
        {
            if (!systems[i].IsDestroyed)
            {
                systems[i].RestoreAuthoredSize();
            }
        }
    }
}
