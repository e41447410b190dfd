using Sorvik.Core;
using Sorvik.Graphics;
using Sorvik.Weapons.Ballistics;
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Weapons;

/// <summary>
/// Starts impact effects: pooled copies of a surface's effect template placed at a hit, turned to face it and
/// sized by the hit's damage (an effect of damage 70 plays at its authored size). The ray path of the guns, the
/// ballistic core and the blades call it; the exit report counts the effects started since Play
/// ("effectsSpawned"). Main thread only.
/// </summary>
public static class ImpactEffects
{
    /// <summary>Damage at which an impact effect plays at its authored size.</summary>
    public const float ReferenceDamage = 70f;

    private static bool reportRegistered;

    static ImpactEffects()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            effectsSpawned = 0;
            reportRegistered = false;
            prewarmTemplates.Clear();
            prewarmCounts.Clear();
        });
    }

    /// <summary>Impact effects started since Play was last pressed.</summary>
    public static long effectsSpawned { get; private set; }

    /// <summary>
    /// Prepares the ballistic settings singleton: authors its material list from the generated effects, adds the
    /// exit report's "effectsSpawned" and lets particles find the ground under them.
    /// </summary>
    public static void Install(BallisticSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.MatList.mats.Count == 0)
        {
            EffectLibrary.Shared?.AuthorMaterialList(settings.MatList);
        }
        if (!reportRegistered)
        {
            reportRegistered = true;
            HostReport.Register("effectsSpawned", static () => effectsSpawned);
        }
        ParticleSimulation.GroundHeight = GroundBelow;
        if (EffectShowcase.Requested && settings.GetComponent<EffectShowcase>() is null)
        {
            settings.SceneObject.AddComponent<EffectShowcase>();
        }
    }

    /// <summary>
    /// Play was pressed: the count of effects starts again, and the pool's fill (see <see cref="BeginPrewarm"/>)
    /// is chosen in the next frame, so the press itself does not wait for the count of units or the templates.
    /// </summary>
    public static void OnPlay()
    {
        effectsSpawned = 0;
        StopPrewarm();
        FrameLoop.InsertAfter(FrameSteps.Update, PrewarmStepName, BeginPrewarmStep);
    }

    private static void BeginPrewarmStep()
    {
        using (fillMarker.Auto())
        {
            // Replaces this step with the fill's own, under the same name.
            BeginPrewarm();
        }
    }

    private static readonly Sorvik.Engine.Diagnostics.ProfilerMarker fillMarker = new("Sorvik.Play.Fill.Effects");

    /// <summary>Copies of each surface's impact effect made a frame while the pool fills after Play.</summary>
    public const int PrewarmPerFrame = 8;

    /// <summary>Copies of one impact effect made ready at most, whatever the battle's size.</summary>
    public const int MaxPrewarmPerTemplate = 128;

    /// <summary>Copies of the ground's impact effect made ready per loaded unit: shots that miss land there.</summary>
    public const int GroundPrewarmPerUnit = 2;

    /// <summary>Copies of each flesh impact effect made ready per loaded unit: a bullet through a body marks its entry and its exit.</summary>
    public const int FleshPrewarmPerUnit = 2;

    /// <summary>
    /// Copies of a gun family's muzzle smoke made ready per gun of that family in the battle (at most the pool's
    /// <see cref="EffectPool.MaxPerTemplate"/>, past which the oldest puff starts over): every flash seen leaves a
    /// puff, and an automatic gun's puffs outlast several shots.
    /// </summary>
    public const int SmokePrewarmPerGun = 16;

    private const string PrewarmStepName = "Sorvik.Effects.Prewarm";
    private static readonly List<ObjectTemplate> prewarmTemplates = new();
    private static readonly List<int> prewarmCounts = new();

    /// <summary>
    /// Fills the effect pool for the battle: for every surface kind's impact effect, one copy per loaded unit (at
    /// most <see cref="MaxPrewarmPerTemplate"/>), for the ground's <see cref="GroundPrewarmPerUnit"/> and for each
    /// flesh kind's <see cref="FleshPrewarmPerUnit"/> per unit (at most the pool's
    /// <see cref="EffectPool.MaxPerTemplate"/>), <see cref="PrewarmPerFrame"/> copies a frame from the next frame
    /// on, so the battle's hits take copies instead of making them; the muzzle smoke of each gun family the battle's
    /// guns carry gets <see cref="SmokePrewarmPerGun"/> copies per gun, so that no shot's puff makes one mid-battle
    /// (a family no gun carries gets none). Stops when full and at
    /// <see cref="StopPrewarm"/>.
    /// </summary>
    private static void BeginPrewarm()
    {
        StopPrewarm();
        Sorvik.Combat.Cheats.BattleScaleCheats.WarmEffectLists();
        // Every death asks the fire registry about the unit's burning voice, and every shot launched asks the
        // accuracy cheat: their tables are made now, not at the battle's first death or shot.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(FireFlameThrowerDamage).TypeHandle);
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Sorvik.Combat.Cheats.PerfectAccuracyCheat).TypeHandle);
        Sorvik.Combat.CharacterAttachmentImpact.WarmScratch();
        int units = Sorvik.Ai.AI.CountLoaded(EffectPool.MaxPerTemplate);
        int each = Math.Min(units, MaxPrewarmPerTemplate);
        int ground = Math.Min(units * GroundPrewarmPerUnit, EffectPool.MaxPerTemplate);
        int flesh = Math.Min(units * FleshPrewarmPerUnit, EffectPool.MaxPerTemplate);
        var groundTemplate = ObjMaterial.getDefault(isTrigger: false, isTerrain: true);
        foreach (var kind in BallisticSettings.Mat_Ballistics_Map.Keys)
        {
            if (MaterialBase.match(kind) is { } template && !prewarmTemplates.Contains(template))
            {
                prewarmTemplates.Add(template);
                bool isFlesh = kind is MaterialBase.MaterialName.Flesh or MaterialBase.MaterialName.Flesh_Yellow or MaterialBase.MaterialName.Flesh_Green;
                prewarmCounts.Add(ReferenceEquals(template, groundTemplate) ? ground : isFlesh ? flesh : each);
            }
        }
        if (EffectLibrary.Shared is { } library)
        {
            foreach (var family in library.Flashes.Keys)
            {
                int guns = MuzzleFlash.CountOf(family);
                if (guns > 0 && library.SmokeOf(family) is { } smoke && !prewarmTemplates.Contains(smoke))
                {
                    prewarmTemplates.Add(smoke);
                    prewarmCounts.Add((int)Math.Min((long)guns * SmokePrewarmPerGun, EffectPool.MaxPerTemplate));
                }
            }
        }
        QueueWoundDecals();
        if (units > 0 && prewarmTemplates.Count > 0)
        {
            FrameLoop.InsertAfter(FrameSteps.Update, PrewarmStepName, PrewarmSome);
        }
    }

    private static readonly List<Sorvik.Ai.AI> loadedUnits = new();

    // The wound decals of every unit's weapon are made ahead too, before the battle's first wound needs them.
    private static void QueueWoundDecals()
    {
        Sorvik.Ai.AI.CollectLoaded(loadedUnits);
        for (int i = 0; i < loadedUnits.Count; i++)
        {
            if (loadedUnits[i].SceneObject.GetComponent<WeaponController>()?.GetWeapon() is { } weapon)
            {
                Sorvik.Combat.Bodies.DecalPool.FillForBattle(weapon.decals);
            }
        }
        loadedUnits.Clear();
    }

    /// <summary>Stops a fill begun by <see cref="BeginPrewarm"/>; the copies made so far stay in the pool.</summary>
    public static void StopPrewarm()
    {
        prewarmTemplates.Clear();
        prewarmCounts.Clear();
        FrameLoop.Remove(PrewarmStepName);
    }

    private static void PrewarmSome()
    {
        using var _ = fillMarker.Auto();
        int budget = PrewarmPerFrame;
        for (int i = 0; i < prewarmTemplates.Count && budget > 0; i++)
        {
            budget -= EffectPool.Prewarm(prewarmTemplates[i], prewarmCounts[i], budget);
        }
        if (budget > 0)
        {
            StopPrewarm();
        }
    }

    /// <summary>
    /// Starts <paramref name="hitFx"/> for a hit: at <paramref name="point"/> moved 0.01 m along the hit's
    /// <paramref name="hitNormal"/>, scaled to <paramref name="battleScaleSnapshot"/>, and, when it carries an
    /// <see cref="EmitterCollection"/>, turned to look along <paramref name="effectNormal"/> (world up when that is
    /// about zero) and resized by damage / 70; otherwise its scale is multiplied by damage / 70. No template, no effect.
    /// </summary>
    public static PooledEffect? Spawn(ObjectTemplate? hitFx, Vector3 point, Vector3 hitNormal, float damage, Vector3 effectNormal, float battleScaleSnapshot) =>
        SpawnSized(hitFx, point, hitNormal, damage / ReferenceDamage, effectNormal, battleScaleSnapshot);

    /// <summary>As <see cref="Spawn"/>, with the resize factor given directly (a blade's hit sizes by damage / 100).</summary>
    public static PooledEffect? SpawnSized(ObjectTemplate? hitFx, Vector3 point, Vector3 hitNormal, float size, Vector3 effectNormal, float battleScaleSnapshot)
    {
        if (hitFx is null)
        {
            return null;
        }
        var n = effectNormal.LengthSquared() <= 1e-4f || !float.IsFinite(effectNormal.LengthSquared()) ? Vector3.UnitY : Vector3.Normalize(effectNormal);
        return Start(hitFx, Offset(point, hitNormal), size, battleScaleSnapshot, faceAlong, n);
    }

    // The ways an effect faces, made with the type: a lambda is otherwise made at the first hit that takes its path.
    private static readonly Action<EmitterCollection, Vector3> faceAlong = static (c, look) => c.setForward(EmitterCollection.LookRotation(look));
    private static readonly Action<EmitterCollection, Vector3> faceUp = static (c, _) => c.setForward(EmitterCollection.LookRotation(Vector3.UnitY));
    private static readonly Action<EmitterCollection, Vector3> faceOrigin = static (c, origin) => c.setForward(origin);

    /// <summary>
    /// Starts the impact effect of a hit-scan pellet: on water it looks straight up, on anything else it faces the
    /// shot's origin; sized by damage / 70 / pellets.
    /// </summary>
    public static PooledEffect? SpawnForRay(ObjectTemplate? hitFx, bool water, Vector3 point, Vector3 shotOrigin, float damage, int pellets, float battleScale)
    {
        if (hitFx is null)
        {
            return null;
        }
        float size = damage / ReferenceDamage / Math.Max(1, pellets);
        if (water)
        {
            return Start(hitFx, point, size, battleScale, faceUp, Vector3.Zero);
        }
        return Start(hitFx, point, size, battleScale, faceOrigin, shotOrigin);
    }

    /// <summary>
    /// Scales a spawned effect to a battle scale and keeps it as the effect's snapshot: its root, particle systems,
    /// trails and lights at their authored values times <paramref name="scale"/>.
    /// </summary>
    public static void ApplyToSpawnedEffect(Transform effect, float scale) => Sorvik.Combat.Cheats.BattleScaleCheats.ApplyToSpawnedEffect(effect, scale);

    /// <summary>Scales a copy just taken from the effect pool (it comes back at its authored values) to a battle scale.</summary>
    public static void ScalePooledCopy(Transform copy, float scale) => Sorvik.Combat.Cheats.BattleScaleCheats.ScalePooledCopy(copy, scale);

    /// <summary>The battle scale an effect was spawned at: its world scale's largest axis.</summary>
    public static float GetSpawnedEffectWorldScale(Transform? effect) => Sorvik.Combat.ExplosionSpawner.GetSpawnedEffectWorldScale(effect);

    private static Vector3 Offset(Vector3 point, Vector3 normal)
    {
        float l = normal.LengthSquared();
        return l > 1e-12f && float.IsFinite(l) ? point + normal / MathF.Sqrt(l) * 0.01f : point;
    }

    private static PooledEffect Start(ObjectTemplate template, Vector3 position, float size, float battleScale, Action<EmitterCollection, Vector3> face, Vector3 faceArgument)
    {
        var effect = EffectPool.Take(template);
        var t = effect.Transform;
        t.SetPositionAndRotation(position, Quaternion.Identity);
        ScalePooledCopy(t, battleScale);
        var collection = effect.SceneObject.GetComponent<EmitterCollection>();
        if (collection is not null)
        {
            face(collection, faceArgument);
            collection.resize(size);
        }
        else
        {
            t.LocalScale *= MathF.Max(0f, size);
        }
        EffectPool.Play(effect);
        effectsSpawned++;
        return effect;
    }

    private static float GroundBelow(Vector3 position)
    {
        // The first solid surface under the point, within a few metres; the point itself when there is none.
        // Units' and the player's bodies are not ground: blood on a torso falls past them.
        var from = position + new Vector3(0f, 0.05f, 0f);
        int mask = Physics.DefaultRaycastLayers;
        int ai = Sorvik.Core.PhysicsSettings.AiLayer, player = Sorvik.Core.PhysicsSettings.PlayerLayer;
        if (ai >= 0)
        {
            mask &= ~(1 << ai);
        }
        if (player >= 0)
        {
            mask &= ~(1 << player);
        }
        if (Physics.Raycast(from, -Vector3.UnitY, out var hit, 6f, mask, QueryTriggerInteraction.Ignore))
        {
            return hit.Point.Y;
        }
        return position.Y;
    }
}
