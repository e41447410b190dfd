using System.Numerics;
using Sorvik.Audio;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Ai;

/// <summary>The rectangle of cells (inclusive) in which an attack sound can be heard, and whether it reaches beyond the grid.</summary>
public readonly record struct AttackSoundCoverage(GridCell source, GridCell min, GridCell max, bool coversOutside)
{
    /// <summary>The sound's own cell, the off-grid cell when the rectangle reaches beyond the grid, or a cell inside the rectangle.</summary>
    public bool Contains(GridCell cell)
    {
        if (cell == source)
        {
            return true;
        }
        if (cell == SpatialGrid.other)
        {
            return coversOutside;
        }
        return min.x <= cell.x && cell.x <= max.x && min.z <= cell.z && cell.z <= max.z;
    }
}

/// <summary>One scheduled expiry: the sound, its generation when queued and the level time it expires.</summary>
public readonly record struct AttackSoundExpiry(soundDeregister? sound, int generation, float expiresAt);

/// <summary>A cache slot of the sounds that may reach one cell, valid for one hearing revision.</summary>
public sealed class HearingCellCandidates
{
    public GridCell cell;
    public ulong revision;
    public readonly List<int> indices = new();
}

/// <summary>
/// The attack sounds that may reach a cell: positions in the registered list, or none, in which case every
/// registered sound is tested against the cell.
/// </summary>
public readonly record struct HearingCandidates(GridCell cell, List<int>? indices)
{
    public int Count => indices?.Count ?? SpatialGrid.registeredAttackSounds.Count;

    /// <summary>The sound at <paramref name="index"/> when it is live (and, without indices, audible in the cell); else none.</summary>
    public SpatialGridEntity? Get(int index)
    {
        var sounds = SpatialGrid.registeredAttackSounds;
        if (indices is not null)
        {
            if ((uint)index >= (uint)indices.Count)
            {
                return null;
            }
            int position = indices[index];
            var e = (uint)position < (uint)sounds.Count ? sounds[position] : null;
            return SpatialGrid.IsLiveAttackSound(e) ? e : null;
        }
        if ((uint)index >= (uint)sounds.Count)
        {
            return null;
        }
        var entity = sounds[index];
        return SpatialGrid.IsAttackSoundAudibleInCell(entity, cell) ? entity : null;
    }
}

// Attack sounds: a short-lived, pooled grid entity wherever a weapon attacks or something explodes, one per owner
// at a time, with the rectangle of cells it is heard in; and the listener side, which sounds reach a cell.
public sealed partial class SpatialGrid
{
    private const int HearingCacheSlots = 64, SharedCandidateThreshold = 16;

    /// <summary>The factor from a sound's strength to its registration range.</summary>
    public const float inverse_SRT_2 = 0.707f;

    /// <summary>Seconds a sound stays audible after its last attack: 1.8 (2.25 under severe performance limits).</summary>
    public static float AttackSoundLifetime => RuntimePerformanceProfile.UsesSeverePerformanceLimits ? 2.25f : 1.8f;

    /// <summary>The built-in attack-sound object: the holder record and an attack-sound grid entity.</summary>
    public static readonly ObjectTemplate DefaultAttackSoundTemplate = new("Attack Sound", static root =>
    {
        var entity = root.AddComponent<SpatialGridEntity>();
        entity.entityType = SpatialGridEntity_Type.AttackSound;
        var holder = root.AddComponent<soundDeregister>();
        holder.sge = entity;
        holder.selfGO = root;
    });

    private static readonly HearingCellCandidates?[] hearingCells = new HearingCellCandidates?[HearingCacheSlots];
    private static readonly Stack<soundDeregister> reserveAttackSound = new();
    private static readonly Queue<AttackSoundExpiry> activeAttackSound = new(256);
    private static readonly HashSet<soundDeregister> activeAttackSoundSet = new();
    private static readonly Dictionary<TargetPoint, soundDeregister> activeAttackSoundByOwner = new();
    private static int attackSoundsMade;

    /// <summary>Increased whenever a sound enters or leaves the registered list or a coverage is published.</summary>
    public static ulong hearingRevision { get; private set; } = 1;

    /// <summary>The template attack sounds are made from; none raises no sounds.</summary>
    public ObjectTemplate? attackSound_base = DefaultAttackSoundTemplate;

    /// <summary>Attack sounds currently active (raised and not yet expired).</summary>
    public static int ActiveAttackSoundCount => activeAttackSoundSet.Count;

    /// <summary>Idle attack-sound objects waiting in the pool.</summary>
    public static int PooledAttackSoundCount => reserveAttackSound.Count;

    /// <summary>The active sound raised by <paramref name="owner"/>, or none.</summary>
    public static soundDeregister? GetActiveAttackSound(TargetPoint? owner) =>
        owner is not null && activeAttackSoundByOwner.TryGetValue(owner, out var sound) ? sound : null;

    /// <summary>At least one attack sound is registered.</summary>
    public static bool HasRegisteredAttackSounds() => registeredAttackSounds.Count > 0;

    /// <summary>Number of registered attack sounds.</summary>
    public static int RegisteredAttackSoundCount => registeredAttackSounds.Count;

    /// <summary>The registered sound at <paramref name="index"/>, or none when out of range.</summary>
    public static SpatialGridEntity? GetRegisteredAttackSound(int index) =>
        (uint)index < (uint)registeredAttackSounds.Count ? registeredAttackSounds[index] : null;

    /// <summary>The position's cell when inside the grid, else <see cref="other"/>.</summary>
    public static GridCell GetHearingCell(Vector3 position) =>
        IsFinite(position) ? InGridOrOther(GetGridCoord(position.X, position.Z)) : other;

    /// <summary>Present, filed, an attack sound and with its transform.</summary>
    public static bool IsLiveAttackSound(SpatialGridEntity? entity) =>
        entity is not null && entity && entity.isRegistered && entity.entityType == SpatialGridEntity_Type.AttackSound && entity.self is not null && entity.self;

    /// <summary>Live and its coverage contains <paramref name="listenerCell"/>.</summary>
    public static bool IsAttackSoundAudibleInCell(SpatialGridEntity? entity, GridCell listenerCell) =>
        IsLiveAttackSound(entity) && entity!.attackSoundCoverage.Contains(listenerCell);

    /// <summary>The grid is ready and the sound is audible in the position's hearing cell.</summary>
    public static bool IsAttackSoundAudibleAt(SpatialGridEntity? entity, Vector3 listenerPosition) =>
        IsReady && IsAttackSoundAudibleInCell(entity, GetHearingCell(listenerPosition));

    /// <summary>
    /// The sounds that may reach <paramref name="cell"/>. Below 16 registered sounds: no indices (test them all).
    /// Otherwise the cached list of one of 64 slots, rebuilt when the slot holds another cell or an old revision;
    /// it stays valid until another cell of the same slot is asked for or the revision changes.
    /// </summary>
    public static HearingCandidates GetSharedHearingCandidates(GridCell cell)
    {
        if (registeredAttackSounds.Count < SharedCandidateThreshold)
        {
            return new HearingCandidates(cell, null);
        }
        uint h = unchecked((uint)cell.x ^ ((uint)cell.z << 2));
        h ^= h >> 16;
        int slot = (int)(h % HearingCacheSlots);
        var entry = hearingCells[slot] ??= new HearingCellCandidates();
        if (entry.cell == cell && entry.revision == hearingRevision)
        {
            return new HearingCandidates(cell, entry.indices);
        }
        entry.indices.Clear();
        for (int i = 0; i < registeredAttackSounds.Count; i++)
        {
            var e = registeredAttackSounds[i];
            if (e && e.attackSoundCoverage.Contains(cell))
            {
                entry.indices.Add(i);
            }
        }
        entry.cell = cell;
        entry.revision = hearingRevision;
        return new HearingCandidates(cell, entry.indices);
    }

    /// <summary>The cells a sound at <paramref name="position"/> with range <paramref name="length"/> is heard in.</summary>
    public static AttackSoundCoverage ComputeAttackSoundCoverage(Vector3 position, float length)
    {
        var source = GetHearingCell(position);
        if (length <= 0.1f || !IsFinite(position) || instance?.gridMaxMin is not { } bounds)
        {
            return new AttackSoundCoverage(source, source, source, false);
        }
        int g = CellSize;
        AxisRange(position.X, length, out int lowX, out int highX);
        AxisRange(position.Z, length, out int lowZ, out int highZ);
        lowX = Math.Max(lowX, bounds[1].x - g);
        highX = Math.Min(highX, bounds[0].x + g);
        lowZ = Math.Max(lowZ, bounds[1].z - g);
        highZ = Math.Min(highZ, bounds[0].z + g);
        // Judged before the last alignment: aligning the clamp (highest cell + g) gives back the highest cell, so a
        // sound reaching past the high edges would never count as heard outside.
        bool outside = lowX < bounds[1].x || highX > bounds[0].x || lowZ < bounds[1].z || highZ > bounds[0].z;
        lowX = Align(lowX);
        highX = Align(highX);
        lowZ = Align(lowZ);
        highZ = Align(highZ);
        return new AttackSoundCoverage(source, new GridCell(lowX, lowZ), new GridCell(highX, highZ), outside);
    }

    private static void PublishAttackSoundCoverage(SpatialGridEntity entity, Vector3 position, float length)
    {
        entity.attackSoundCoverage = ComputeAttackSoundCoverage(position, length);
        hearingRevision++;
    }

    private static void AddRegisteredAttackSound(SpatialGridEntity entity)
    {
        int index = entity.registeredAttackSoundIndex;
        if ((uint)index < (uint)registeredAttackSounds.Count && ReferenceEquals(registeredAttackSounds[index], entity))
        {
            return;
        }
        entity.registeredAttackSoundIndex = registeredAttackSounds.Count;
        registeredAttackSounds.Add(entity);
        hearingRevision++;
    }

    private static void RemoveRegisteredAttackSound(SpatialGridEntity entity)
    {
        int index = entity.registeredAttackSoundIndex;
        if ((uint)index >= (uint)registeredAttackSounds.Count || !ReferenceEquals(registeredAttackSounds[index], entity))
        {
            index = IndexOfSame(registeredAttackSounds, entity);
        }
        if (index < 0)
        {
            entity.registeredAttackSoundIndex = -1;
            return;
        }
        int last = registeredAttackSounds.Count - 1;
        var moved = registeredAttackSounds[last];
        registeredAttackSounds[index] = moved;
        registeredAttackSounds.RemoveAt(last);
        hearingRevision++;
        moved.registeredAttackSoundIndex = index;
        entity.registeredAttackSoundIndex = -1;
    }

    /// <summary>
    /// Raises or refreshes the attack sound of <paramref name="tp"/> at <paramref name="spawnPos"/>, audible over
    /// <paramref name="range"/>. An owner keeps one sound: a new attack while it is live moves it, keeps the larger
    /// strength and renews its lifetime. Nothing for an owner hidden from AI, without a ready grid or without a template.
    /// </summary>
    public static void AttackSound(Vector3 spawnPos, float range, TargetPoint? tp)
    {
        if ((tp is not null && tp && CheatSettings.IsInvisible(tp)) || !IsReady || instance!.attackSound_base is not { } template)
        {
            return;
        }
        float now = Time.TimeSinceLevelLoad;
        float strength = MathF.Max(range, 0.1f);
        bool owned = tp is not null && tp;
        if (owned && activeAttackSoundByOwner.TryGetValue(tp!, out var live))
        {
            if (live && live.sge is { } liveEntity && liveEntity && liveEntity.self is not null && liveEntity.self && now < live.deactivateTime)
            {
                RefreshAttackSound(live, liveEntity, spawnPos, strength, tp!);
                return;
            }
            activeAttackSoundByOwner.Remove(tp!);
        }
        var sound = TakeAttackSound(template);
        if (sound is null)
        {
            return;
        }
        var entity = sound.sge!;
        if (entity.isRegistered)
        {
            // Made just now: its own enabling filed it where it was made.
            DeRegister(entity);
        }
        entity.Transform.Position = spawnPos;
        entity.self = entity.Transform;
        entity.helperComponent = owned ? tp : null;
        entity.isStatic = false;
        entity.cachedTeam = owned ? tp!.team : AiEnums.Team.None;
        entity.stimulusTime = now;
        entity.stimulusStrength = strength;
        sound.owner = owned ? tp : null;
        Register(entity, inverse_SRT_2 * range * 0.5f);
        entity.Enabled = true;
        sound.SceneObject.SetActive(true);
        Activate(sound);
        activeAttackSoundSet.Add(sound);
        if (owned)
        {
            activeAttackSoundByOwner[tp!] = sound;
        }
    }

    private static void RefreshAttackSound(soundDeregister sound, SpatialGridEntity entity, Vector3 spawnPos, float strength, TargetPoint tp)
    {
        strength = MathF.Max(entity.stimulusStrength, strength);
        float r = strength * inverse_SRT_2 * 0.5f;
        var newCell = IsFinite(spawnPos) ? GetFlooredGridCoord(spawnPos) : other;
        bool keep = false;
        if (entities_length.TryGetValue(entity, out float stored))
        {
            keep = r <= stored * 1.1f + 0.25f && newCell == entity.cachedCoords;
            r = MathF.Max(stored, r);
        }
        entity.Transform.Position = spawnPos;
        entity.isStatic = false;
        entity.helperComponent = tp;
        entity.cachedCoords = newCell;
        entity.cachedTeam = tp.team;
        entity.stimulusTime = Time.TimeSinceLevelLoad;
        entity.stimulusStrength = strength;
        if (!entity.isRegistered)
        {
            Register(entity, r);
        }
        else if (!keep)
        {
            entities_length[entity] = r;
            PublishAttackSoundCoverage(entity, spawnPos, r);
        }
        Activate(sound);
    }

    private static void Activate(soundDeregister sound)
    {
        sound.ActivateSound(AttackSoundLifetime);
        activeAttackSound.Enqueue(new AttackSoundExpiry(sound, sound.expiryGeneration, sound.deactivateTime));
    }

    // The last pooled object that still has its entity and transform (broken ones are destroyed), else a new one.
    private static soundDeregister? TakeAttackSound(ObjectTemplate template)
    {
        while (reserveAttackSound.Count > 0)
        {
            var pooled = reserveAttackSound.Pop();
            if (pooled && pooled.sge is { } e && e && e.Transform is not null)
            {
                return pooled;
            }
            if (pooled && !pooled.SceneObject.IsDestroyed)
            {
                Destroy(pooled.SceneObject);
            }
        }
        var made = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        ReserveForAttackSounds(++attackSoundsMade);
        var holder = made.GetComponent<soundDeregister>();
        if (holder is null || holder.sge is null || !holder.sge)
        {
            Log.Warning("The attack-sound template has no sound holder with a grid entity; no attack sound is raised.");
            Destroy(made);
            return null;
        }
        return holder;
    }

    /// <summary>Attack sounds made ready when Play is pressed, at most.</summary>
    public const int MadeAtPlay = 2048;

    /// <summary>
    /// Makes attack sounds into the pool until <paramref name="count"/> (at most <see cref="MadeAtPlay"/>) have
    /// been made, so a battle's shots take them instead of making them: each unit raises at most one at a time.
    /// </summary>
    public static void PrewarmAttackSounds(int count)
    {
        if (!IsReady || instance!.attackSound_base is not { } template)
        {
            return;
        }
        count = Math.Min(count, MadeAtPlay);
        while (attackSoundsMade < count)
        {
            var made = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            ReserveForAttackSounds(++attackSoundsMade);
            if (made.GetComponent<soundDeregister>() is not { sge: { } entity } holder || !entity)
            {
                Destroy(made);
                return;
            }
            if (entity.isRegistered)
            {
                DeRegister(entity);
            }
            entity.stimulusTime = -1f;
            entity.stimulusStrength = 0f;
            reserveAttackSound.Push(holder);
        }
    }

    // Room for every attack sound made so far in the pool, the active records and every hearing slot, so sounds
    // coming and going never grow them; reserved as each is made.
    private static void ReserveForAttackSounds(int count)
    {
        reserveAttackSound.EnsureCapacity(count);
        activeAttackSoundSet.EnsureCapacity(count);
        activeAttackSoundByOwner.EnsureCapacity(count);
        registeredAttackSounds.EnsureCapacity(count);
        for (int i = 0; i < hearingCells.Length; i++)
        {
            (hearingCells[i] ??= new HearingCellCandidates()).indices.EnsureCapacity(count);
        }
    }

    // First step of the grid's per-frame pass: sounds whose time is up leave the grid and go back to the pool.
    private static void ExpireAttackSounds()
    {
        float now = Time.TimeSinceLevelLoad;
        while (activeAttackSound.Count > 0 && now >= activeAttackSound.Peek().expiresAt)
        {
            var record = activeAttackSound.Dequeue();
            var sound = record.sound;
            if (sound is null)
            {
                continue;
            }
            if (!sound)
            {
                activeAttackSoundSet.Remove(sound);
                continue;
            }
            if (record.generation != sound.expiryGeneration)
            {
                continue;
            }
            if (sound.owner is { } owner && activeAttackSoundByOwner.TryGetValue(owner, out var mapped) && ReferenceEquals(mapped, sound))
            {
                activeAttackSoundByOwner.Remove(owner);
            }
            var entity = sound.sge;
            sound.owner = null;
            activeAttackSoundSet.Remove(sound);
            if (entity is null || !entity || entity.self is null || !entity.self)
            {
                Destroy(sound.SceneObject);
                continue;
            }
            DeRegister(entity);
            entity.stimulusTime = -1f;
            entity.stimulusStrength = 0f;
            reserveAttackSound.Push(sound);
        }
    }

    // Forgets every attack sound; with destroyObjects the pooled and active objects are destroyed too.
    private static void ResetAttackSoundState(bool destroyObjects)
    {
        if (destroyObjects)
        {
            foreach (var sound in reserveAttackSound)
            {
                DestroySoundObject(sound);
            }
            foreach (var sound in activeAttackSoundSet)
            {
                DestroySoundObject(sound);
            }
        }
        reserveAttackSound.Clear();
        activeAttackSound.Clear();
        activeAttackSoundSet.Clear();
        activeAttackSoundByOwner.Clear();
        Array.Clear(hearingCells);
        attackSoundsMade = 0;
        StopAttackSoundPrewarm();
        hearingRevision++;
    }

    private static void DestroySoundObject(soundDeregister? sound)
    {
        if (sound is not null && sound && !sound.SceneObject.IsDestroyed)
        {
            sound.SceneObject.SetActive(false);
            Destroy(sound.SceneObject);
        }
    }
}
