using System.Numerics;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Scenery.Vehicles;

namespace Sorvik.Combat;

/// <summary>
/// The one place explosions are made: a start-up singleton ("StartupSettings/ExplosionSpawner") holding the
/// explosion template, the burn-mark decals left under every blast and the blast sounds. Its static spawn
/// operations (the artillery tool, fuel packs, burning scenery, hit effects that explode) take a copy of the template,
/// size it to the battle's effect scale and set off its <see cref="Explosion"/>. Copies that carry an explosion are
/// kept: a spent one is switched off and re-armed for a later blast, a few are made ahead at the first blast, and a
/// new one is made only when every copy is busy. The attribution contexts they accept are not used. Main thread only.
/// </summary>
public sealed class ExplosionSpawner : Component
{
    /// <summary>Depth (m) of the burn mark under a blast.</summary>
    public const float BurnDecalDepth = 0.2f;

    /// <summary>Smallest effect scale a blast is sized to; a snapshot at or below 0 is raised to it.</summary>
    public const float MinEffectScale = 0.0001f;

    /// <summary>Burn-mark decals left under every explosion.</summary>
    public DecalCollection? burnDecal;

    /// <summary>The explosion template; it carries the <see cref="Explosion"/> component.</summary>
    public ObjectTemplate? explosion_template;

    /// <summary>Sound identifiers: a blast plays one at random, and the first gives its hearing range for the AI.</summary>
    public List<string> explosionSounds = new();

    /// <summary>Explosion copies made at the first blast: the one it needs and spares.</summary>
    public const int PrewarmedExplosions = 8;

    private static bool warnedMissing;

    // Spent explosions of pooledTemplate waiting for reuse, switched off; the last spent is reused first.
    private readonly Stack<Explosion> idle = new(PrewarmedExplosions);
    private ObjectTemplate? pooledTemplate;
    private bool prewarmed;

    static ExplosionSpawner()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            instance = null;
            warnedMissing = false;
        });
    }

    /// <summary>The one spawner, or none before start-up made it.</summary>
    public static ExplosionSpawner? instance { get; private set; }

    protected override void OnEnable()
    {
        if (instance is null || !instance)
        {
            instance = this;
        }
        else if (!ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
        DropIdle();
    }

    /// <summary>Spent explosions waiting for reuse.</summary>
    public int IdleCount => idle.Count;

    // A spent explosion of this spawner's copies comes back for reuse; one of another template is destroyed.
    internal void Retire(Explosion explosion)
    {
        explosion.SceneObject.SetActive(false);
        if (ReferenceEquals(explosion.PoolTemplate, pooledTemplate))
        {
            idle.Push(explosion);
        }
        else
        {
            Destroy(explosion.SceneObject);
        }
    }

    private void DropIdle()
    {
        while (idle.TryPop(out var spent))
        {
            if (spent)
            {
                Destroy(spent.SceneObject);
            }
        }
    }

    // A copy of the template at the pose: a spent explosion re-armed to its authored values, or a new copy (with
    // spares at the first blast) when none waits. Without an explosion on it a copy is only made, never kept.
    private SceneObject Take(ObjectTemplate template, Vector3 pos, Quaternion rot, out Explosion? explosion)
    {
        if (!ReferenceEquals(template, pooledTemplate))
        {
            DropIdle();
            pooledTemplate = template;
            prewarmed = false;
        }
        while (idle.TryPop(out var spent))
        {
            // Copies in a scene that was unloaded are gone.
            if (spent)
            {
                spent.Rearm();
                spent.Transform.SetPositionAndRotation(pos, rot);
                explosion = spent;
                return spent.SceneObject;
            }
        }
        var o = SceneObject.Instantiate(template, pos, rot);
        explosion = o.GetComponent<Explosion>();
        if (explosion is null)
        {
            return o;
        }
        explosion.JoinPool(this, template);
        if (!prewarmed)
        {
            prewarmed = true;
            for (int i = 1; i < PrewarmedExplosions; i++)
            {
                var spare = SceneObject.Instantiate(template, pos, rot);
                if (spare.GetComponent<Explosion>() is not { } e)
                {
                    Destroy(spare);
                    break;
                }
                e.JoinPool(this, template);
                spare.SetActive(false);
                idle.Push(e);
            }
            // Each blast leaves a burn mark: as many as there are copies wait parked.
            DecalPool.MakeAhead(burnDecal, PrewarmedExplosions);
        }
        return o;
    }

    /// <summary>Spawns an explosion at the battle's current effect scale.</summary>
    /// <returns>The explosion object, or none when there is no spawner or template.</returns>
    public static SceneObject? Spawn(Vector3 pos, Vector3 normal, Quaternion rot, float scale, Transform? owner) =>
        SpawnInternal(pos, normal, rot, scale, owner, null, null);

    /// <inheritdoc cref="Spawn(Vector3, Vector3, Quaternion, float, Transform?)"/>
    public static SceneObject? Spawn(Vector3 pos, Vector3 normal, Quaternion rot, float scale, Transform? owner, SorvikActionContext actionContext) =>
        SpawnInternal(pos, normal, rot, scale, owner, null, null);

    /// <inheritdoc cref="Spawn(Vector3, Vector3, Quaternion, float, Transform?)"/>
    public static SceneObject? SpawnWithOptionalAttribution(Vector3 pos, Vector3 normal, Quaternion rot, float scale, Transform? owner, SorvikActionContext? actionContext) =>
        SpawnInternal(pos, normal, rot, scale, owner, null, null);

    /// <summary>
    /// Spawns an explosion at the effect scale <paramref name="battleScaleSnapshot"/> captured by the caller
    /// (raised to at least <see cref="MinEffectScale"/>), whatever the battle's scale is now.
    /// </summary>
    /// <returns>The explosion object, or none when there is no spawner or template.</returns>
    public static SceneObject? SpawnWithScaleSnapshot(Vector3 pos, Vector3 normal, Quaternion rot, float scale, Transform? owner, float battleScaleSnapshot) =>
        SpawnInternal(pos, normal, rot, scale, owner, battleScaleSnapshot, null);

    /// <inheritdoc cref="SpawnWithScaleSnapshot(Vector3, Vector3, Quaternion, float, Transform?, float)"/>
    public static SceneObject? SpawnWithScaleSnapshot(Vector3 pos, Vector3 normal, Quaternion rot, float scale, Transform? owner, float battleScaleSnapshot,
        SorvikActionContext actionContext) =>
        SpawnInternal(pos, normal, rot, scale, owner, battleScaleSnapshot, null);

    /// <inheritdoc cref="SpawnWithScaleSnapshot(Vector3, Vector3, Quaternion, float, Transform?, float)"/>
    public static SceneObject? SpawnWithOptionalAttributionAndScaleSnapshot(Vector3 pos, Vector3 normal, Quaternion rot, float scale, Transform? owner,
        float battleScaleSnapshot, SorvikActionContext? actionContext) =>
        SpawnInternal(pos, normal, rot, scale, owner, battleScaleSnapshot, null);

    /// <summary>Scale of the blast a vehicle wreck sets off.</summary>
    public const float VehicleBlastScale = 1.35f;

    /// <summary>
    /// Sets off the blast of <paramref name="vehicle"/>'s wreck at <paramref name="position"/> (world): facing up,
    /// scale <see cref="VehicleBlastScale"/> at effect scale 1 whatever the battle's, owned by
    /// <paramref name="instigator"/>. The wreck's own colliders never shield anything from it.
    /// </summary>
    /// <returns>The explosion object, or none when there is no spawner or template.</returns>
    public static SceneObject? SpawnVehicleBlast(Vector3 position, VehicleCombustion? vehicle, Transform? instigator, SorvikActionContext? actionContext) =>
        SpawnInternal(position, Vector3.UnitY, Quaternion.Identity, VehicleBlastScale, instigator, 1f, vehicle);

    /// <summary>The battle scale an effect was spawned at: its world scale's largest axis (1 for none).</summary>
    public static float GetSpawnedEffectWorldScale(Transform? effect)
    {
        if (effect is null || !effect)
        {
            return 1f;
        }
        var s = effect.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    private static SceneObject? SpawnInternal(Vector3 pos, Vector3 normal, Quaternion rot, float scale, Transform? owner, float? snapshot,
        VehicleCombustion? vehicle)
    {
        var spawner = instance;
        if (spawner is null || !spawner || spawner.explosion_template is not { } template)
        {
            if (!warnedMissing)
            {
                warnedMissing = true;
                Log.Warning("An explosion was asked for, but there is no explosion spawner with a template: it does not go off.");
            }
            return null;
        }
        float effectScale = snapshot is { } s ? MathF.Max(s, MinEffectScale) : MathF.Max(BattleScaleCheats.WorldEffectScale, MinEffectScale);
        var o = spawner.Take(template, pos, rot, out var explosion);
        // The copy is at its authored scale: the effect scale multiplies it.
        o.Transform.LocalScale *= effectScale;
        if (explosion is null)
        {
            return o;
        }
        float blastScale = scale * effectScale;
        explosion.SourceVehicle = vehicle;
        explosion.Explode(blastScale, owner);
        // Screen-space light rays from the blast's lights wait for the lighting work.
        DecalPool.SpawnDecalManual(new Vector3(2f * blastScale, 2f * blastScale, BurnDecalDepth), pos, normal, spawner.burnDecal, null, allowENV: true);
        return o;
    }
}
