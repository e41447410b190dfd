using Sorvik.Combat;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Weapons;

/// <summary>
/// Builds the projectile templates of the content into <see cref="ProjectileTemplates"/>: the model, a "start"
/// and an "end" point (tail and tip), and the components its blocks ask for: a <see cref="ProjectileFlight"/>
/// whose impact object explodes at the content's blast scale, a rigid body with a sphere collider, a
/// <see cref="RigidbodyProjectile"/> handing over to its <see cref="RigidbodySleeper"/> and a <see cref="ProjectileSpin"/>,
/// a <see cref="DamageOnCollision"/>, the <see cref="SmokeTrail"/> it drags and the <see cref="ProjectileLoopSound"/> it
/// carries. A projectile's colours are those of the first weapon that fires it.
/// </summary>
public static class ProjectileTemplateFactory
{
    /// <summary>Builds and registers every projectile of <paramref name="catalog"/> under its key.</summary>
    public static void RegisterAll(WeaponCatalog catalog)
    {
        foreach (var p in catalog.Projectiles)
        {
            var palette = PaletteFor(catalog, p);
            ProjectileTemplates.Register(p.Key, Template(p, palette));
        }
    }

    /// <summary>The template of one projectile, coloured by <paramref name="palette"/>.</summary>
    public static ObjectTemplate Template(ProjectileDescriptor p, Color[] palette) =>
        new(p.Key, root => Populate(root, p, palette));

    private static Color[] PaletteFor(WeaponCatalog catalog, ProjectileDescriptor p)
    {
        foreach (var w in catalog.All)
        {
            if (w.Projectile == p)
            {
                return w.Palette;
            }
        }
        return catalog.All[0].Palette;
    }

    private static void Populate(SceneObject root, ProjectileDescriptor p, Color[] palette)
    {
        UnitFactory.AddRenderer(root, p.Mesh, palette, palette[SkinPalette.AccentSlot]);
        var start = Point(root, "start", p.Start);
        var end = Point(root, "end", p.End);
        if (p.Flight is { } f)
        {
            var flight = root.AddComponent<ProjectileFlight>();
            flight.start = start;
            flight.end = end;
            flight.initialForwardForce = f.InitialForwardForce;
            flight.initialUpwardsForce = f.InitialUpwardsForce;
            flight.gravity_force = f.GravityForce;
            flight.pathCorrectionSpeed = f.PathCorrectionSpeed;
            flight.impale = f.Impale;
            flight.useHitFx = f.UseHitFx;
            flight.destroyOnImpact = f.DestroyOnImpact;
            flight.hitSFX = new List<string>(f.HitSfx);
            flight.ImpactSpawn = f.ImpactSpawn == ProjectileDescriptor.ExplosionImpact ? ExplosionImpact(f.ImpactScale) : null;
        }
        if (p.Trail is { } trail)
        {
            // The smoke leaves just behind the tail.
            var smoke = root.AddComponent<SmokeTrail>();
            smoke.trailName = trail;
            smoke.localOffset = p.Start - new System.Numerics.Vector3(0f, 0f, 0.05f);
        }
        if (p.LoopSfx.Length > 0)
        {
            root.AddComponent<ProjectileLoopSound>().soundId = p.LoopSfx;
        }
        if (p.Body is { } b)
        {
            var body = root.AddComponent<Rigidbody>();
            body.Mass = b.Mass;
            root.AddComponent<SphereCollider>().Radius = b.Radius;
            var sleeper = root.AddComponent<RigidbodySleeper>();
            var thrown = root.AddComponent<RigidbodyProjectile>();
            thrown.rb = body;
            thrown.rbs = sleeper;
            thrown.startForce = b.StartForce;
            thrown.lifeTimeConstant = b.LifeTimeConstant;
            if (b.Spin != System.Numerics.Vector3.Zero)
            {
                var spin = root.AddComponent<ProjectileSpin>();
                spin.rb = body;
                spin.spin = b.Spin;
            }
        }
        if (p.CollisionDamage is { } c)
        {
            var hurt = root.AddComponent<DamageOnCollision>();
            hurt.velocityRange = c.VelocityRange;
            hurt.dismemberChance = c.DismemberChance;
            hurt.dismemberStrength = c.DismemberStrength;
        }
    }

    /// <summary>The impact object of an exploding projectile: it explodes where it appears, at blast scale <paramref name="scale"/>.</summary>
    public static ObjectTemplate ExplosionImpact(float scale) =>
        new("Explosion impact", o => o.AddComponent<ExplosionInstanceSpawner>().scale = scale);

    private static Transform Point(SceneObject root, string name, System.Numerics.Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(root.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = position;
        return o.Transform;
    }
}
