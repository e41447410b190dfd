using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>
/// One object template per generated weapon: the model of <see cref="WeaponFactory"/> with a <see cref="Weapon"/>
/// profile, the attack component its content names and, for a weapon that fires objects, its projectile
/// launcher with the projectile template of <see cref="ProjectileTemplates"/>. The root of every copy is named after the weapon's
/// object name (its key unless the content names it otherwise), so a prototype's name is that name and a copy's is
/// that name + "(Clone)". Built on first use from
/// <see cref="ContentLibrary.Weapons"/>; <see cref="EngineRuntime.Reset"/> forgets them.
/// </summary>
public static class WeaponTemplates
{
    private static Dictionary<string, ObjectTemplate>? byKey;
    private static List<ObjectTemplate>? all;

    static WeaponTemplates()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Every weapon template, in weapon catalogue order.</summary>
    public static IReadOnlyList<ObjectTemplate> All
    {
        get
        {
            Build();
            return all!;
        }
    }

    /// <summary>The template of the weapon with this key, or null for an unknown key.</summary>
    public static ObjectTemplate? Get(string key)
    {
        Build();
        return byKey!.TryGetValue(key, out var t) ? t : null;
    }

    /// <summary>
    /// The inert prototype of the weapon with this key (the object weapon lists hold), or null for an unknown key.
    /// Inspect it, copy it with <see cref="SceneObject.Instantiate(SceneObject, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>;
    /// never activate or reparent it.
    /// </summary>
    public static SceneObject? Prototype(string key) => Get(key)?.Prototype;

    /// <summary>Attack range in metres (normal battle scale) of a weapon of this role.</summary>
    public static float AttackRangeFor(AiWeaponRole role) => AiWeaponRoles.AttackRange(role);

    /// <summary>
    /// Adds the weapon profile and attack components to a root already built by <see cref="WeaponFactory"/>, with the
    /// weapon's statistics. What the layers above fit (<see cref="WeaponAssembly.Finish"/>, the player's sights) is
    /// fitted when the player takes the weapon, so computer-controlled units' weapons carry none of it.
    /// </summary>
    internal static void Configure(SceneObject root, WeaponDescriptor d)
    {
        // The template's parts switch to simplified meshes with its own root; held, they follow the wielder's.
        Sorvik.Graphics.Lod.ContentLevels.AttachTree(root, Sorvik.Graphics.Lod.ContentLevelKind.Weapon);
        var model = root.GetComponent<WeaponModel>()
            ?? throw new InvalidOperationException($"Weapon '{d.Key}' was built without its model.");
        var stats = d.Stats;
        var weapon = root.AddComponent<Weapon>();
        weapon.name = d.Name;
        weapon.range = d.Ranged;
        weapon.rightHand = d.RightHand;
        weapon.hand_holder = model.Grip;
        weapon.animationControllerName = d.Controller ?? Sorvik.Content.AnimationLibrary.ControllerNameFor(d.Family, d.Ranged);
        // A zombie's claws stay with its body when it falls.
        weapon.physical = !d.Unarmed;
        weapon.useAimIK = model.Muzzle ?? model.Grip;
        weapon.attackRange = stats.attackRange;
        weapon.stanceRange = stats.stanceRange;
        weapon.allowExtraRange = stats.allowExtraRange;
        weapon.aiAttackRecoverySeconds = stats.aiAttackRecoverySeconds;
        weapon.walkSpeedMultiplier = stats.walkSpeedMultiplier;
        weapon.rnd_attack = stats.rnd_attack;
        weapon.player_ignore_attacks = new List<int>(stats.player_ignore_attacks);
        weapon.ai_ignore_attacks = new List<int>(stats.ai_ignore_attacks);
        weapon.melee_block_attack_styles = new List<int>(stats.melee_block_attack_styles);
        weapon.hasSecondary = stats.hasSecondary;
        weapon.aiWeaponRole = stats.aiWeaponRole;
        weapon.dismemberment_strength = stats.dismemberment_strength;
        weapon.dismemberment_chance = stats.dismemberment_chance;
        weapon.decals = Sorvik.Combat.Bodies.Gore.DecalSets.Get(d.Decals);
        switch (d.Attack)
        {
            case WeaponAttack.MeleeWeapon:
                var melee = root.AddComponent<MeleeWeapon>();
                if (stats.blade is { } blade)
                {
                    melee.damage = blade.damage;
                    melee.attackSFX = blade.attackSFX;
                    melee.hitSFX = new List<string>(blade.hitSFX);
                    melee.minCorner = Corner(root, "minCorner", blade.minCorner);
                    melee.maxCorner = Corner(root, "maxCorner", blade.maxCorner);
                    // Every generated blade kicks up its target's surface effect where it bites.
                    melee.hitEffect = true;
                }
                melee.ConfigureFromContent(d.Key);
                break;
            case WeaponAttack.BowHelper:
                ConfigureBow(root, model, weapon);
                AddLauncher(root, model, weapon, d);
                break;
            case WeaponAttack.RPGHelper:
                ConfigureLauncher(root, model, weapon);
                AddLauncher(root, model, weapon, d);
                break;
            case WeaponAttack.NinjaThrowHelper:
                var thrower = root.AddComponent<NinjaThrowHelper>();
                thrower.w = weapon;
                thrower.visualInHand = root.Transform;
                // The pause after a throw spreads around the weapon's cooldown.
                float pause = stats.gun?.coolDown ?? 1f;
                thrower.rndAttackSpeed = new System.Numerics.Vector2(pause * 0.8f, pause * 1.4f);
                weapon.animationControllerName = AnimationLibrary.ThrowController;
                AddLauncher(root, model, weapon, d);
                break;
            case WeaponAttack.ProjectileGunWeapon:
                var launcher = root.AddComponent<ProjectileGunWeapon>();
                launcher.barrelExit = model.Muzzle;
                launcher.ProjectileTemplate = ProjectileTemplateOf(d);
                if (stats.gun is { } pg)
                {
                    launcher.damage = pg.damage;
                    launcher.coolDown = pg.coolDown;
                    launcher.ammoClip = pg.ammoClip;
                    launcher.bulletsPerShot = (pg.bulletsPerShot, pg.bulletsPerShot);
                    launcher.automatic = pg.automatic;
                    launcher.boltAction = pg.boltAction;
                    launcher.singleInsert = pg.singleInsert;
                    launcher.innacuracy = pg.innacuracy;
                    launcher.recoilAmount = pg.recoilAmount;
                    launcher.shotSFX = pg.shotSFX;
                    launcher.reloadSFX = pg.reloadSFX;
                    launcher.rackSFX = pg.rackSFX;
                }
                break;
            case WeaponAttack.OnOffWeapon:
                var onOff = root.AddComponent<OnOffWeapon>();
                onOff.barrelExit = model.Muzzle;
                onOff.wep = weapon;
                weapon.animationControllerName = AnimationLibrary.ContinuousController;
                FlamethrowerWiring.Configure(root, model, weapon, onOff, d, EffectLibrary.Shared?.Fire(EffectLibrary.FlameStreamName));
                break;
            default:
                var gun = root.AddComponent<RaycastWeapon>();
                gun.barrelExit = model.Muzzle;
                gun.shotEffect = Sorvik.Weapons.EffectLibrary.Shared?.FlashForWeapon(d.Key);
                if (stats.gun is { } g)
                {
                    gun.damage = g.damage;
                    gun.coolDown = g.coolDown;
                    gun.ammoClip = g.ammoClip;
                    gun.ammoPerAttack = g.ammoPerAttack;
                    gun.bulletsPerShot = g.bulletsPerShot;
                    gun.automatic = g.automatic;
                    gun.boltAction = g.boltAction;
                    gun.singleInsert = g.singleInsert;
                    gun.innacuracy = g.innacuracy;
                    gun.recoilAmount = g.recoilAmount;
                    gun.shotSFX = g.shotSFX;
                    gun.reloadSFX = g.reloadSFX;
                    gun.rackSFX = g.rackSFX;
                    gun.ballisticProfile = g.ballisticProfile;
                }
                break;
        }
        FlamethrowerBackTank.AddTo(root, model);
        WeaponBayonetCarry.AddTo(root, model);
        ChinchillaWepHelper.AddTo(root, model);
        if (d.NoWepDamage)
        {
            root.AddComponent<NoWepDamage>();
        }
        if (d.ShieldBlock is { } block)
        {
            ConfigureShield(root, model, weapon, block);
        }
        if (d.FlagPole is { } pole)
        {
            root.AddComponent<FlagStickHelper>().flagPole = model.Part(pole)?.Transform;
        }
        if (d.OnAttackSpawn is { } spawn)
        {
            var spawner = root.AddComponent<OnAttackSpawner>();
            spawner.sourceWeapon = weapon;
            spawner.spawn_point = Corner(root, spawn.Point.Name, spawn.Point.Position);
            spawner.spawn_point.LocalRotation = spawn.Point.Rotation;
            spawner.spawn_item = EffectLibrary.Shared?.SmokeOf(spawn.Effect);
        }
    }

    /// <summary>
    /// The projectile launcher of a bow, rocket launcher or thrown weapon: its projectile, its spawn point (the
    /// muzzle, where a throw lets go, else the grip), the weapon's damage and its release sound.
    /// </summary>
    private static void AddLauncher(SceneObject root, WeaponModel model, Weapon weapon, WeaponDescriptor d)
    {
        var launcher = root.AddComponent<ProjectileWeapon>();
        launcher.wep = weapon;
        launcher.ProjectileTemplate = ProjectileTemplateOf(d);
        launcher.ProjectileSpawn = model.Muzzle ?? model.Grip;
        if (d.Stats.gun is { } g)
        {
            launcher.damage = g.damage;
            launcher.shootSFX = g.shotSFX;
        }
    }

    private static ObjectTemplate? ProjectileTemplateOf(WeaponDescriptor d)
    {
        if (d.Projectile is null)
        {
            return null;
        }
        if (ProjectileTemplates.Get(d.Projectile.Key) is null)
        {
            ProjectileTemplateFactory.RegisterAll(ContentLibrary.Weapons);
        }
        return ProjectileTemplates.Get(d.Projectile.Key);
    }

    /// <summary>
    /// The shield of a weapon that comes with one: its part and grip, its block pose, and its own harmless-hit
    /// component (the shield's hits never hurt the one holding it).
    /// </summary>
    internal static EquipShield? ConfigureShield(SceneObject root, WeaponModel model, Weapon weapon, ShieldBlockDefinition block)
    {
        var shield = model.Part("Shield");
        if (shield is null)
        {
            return null;
        }
        var equip = root.AddComponent<EquipShield>();
        equip.w = weapon;
        equip.Shield = shield.Transform;
        foreach (var (part, def) in model.Parts)
        {
            if (ReferenceEquals(part, shield) && def.Grip is not null)
            {
                equip.ShieldHold = model.Point(def.Grip.Name);
            }
        }
        equip.blockRaiseSeconds = block.RaiseSeconds;
        equip.blockLowerSeconds = block.LowerSeconds;
        equip.useFixedHandLocalBlockPose = block.FixedHandLocalPose;
        equip.blockLocalPosition = block.LocalPosition;
        equip.blockLocalEuler = block.LocalEuler;
        if (shield.GetComponent<NoWepDamage>() is null)
        {
            shield.AddComponent<NoWepDamage>();
        }
        return equip;
    }

    /// <summary>The rocket launcher's attack component: its two controllers and the rocket on the launcher.</summary>
    internal static RPGHelper ConfigureLauncher(SceneObject root, WeaponModel model, Weapon weapon)
    {
        var rpg = root.AddComponent<RPGHelper>();
        rpg.loadControllerName = AnimationLibrary.LauncherLoadController;
        rpg.fireControllerName = AnimationLibrary.LauncherFireController;
        rpg.visualRPG = model.Part("RocketVisual")?.Transform;
        weapon.animationControllerName = AnimationLibrary.LauncherFireController;
        return rpg;
    }

    /// <summary>
    /// The bow's attack component: the arrow on the string, the string taking the bow's own turn, and the arrow rest
    /// (the muzzle point) as what a drawn arrow aims at. The string's moving point is made on the first equip.
    /// </summary>
    internal static BowHelper ConfigureBow(SceneObject root, WeaponModel model, Weapon weapon)
    {
        var bow = root.AddComponent<BowHelper>();
        bow.visualArrow = model.Part("ArrowVisual")?.Transform;
        bow.stringHelper = root.Transform;
        bow.arrowForwardRest = model.Muzzle;
        weapon.animationControllerName = AnimationLibrary.BowController;
        return bow;
    }

    private static Transform Corner(SceneObject root, string name, System.Numerics.Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(root.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = position;
        return o.Transform;
    }

    private static void Build()
    {
        if (byKey is not null)
        {
            return;
        }
        ProjectileTemplateFactory.RegisterAll(ContentLibrary.Weapons);
        var weapons = ContentLibrary.Weapons.All;
        foreach (var d in weapons)
        {
            if (d.FlameLights is not null)
            {
                FlamethrowerWiring.CheckPatchTemplate(d.Key, EffectLibrary.Shared?.Fire(EffectLibrary.FlameStreamName));
            }
        }
        var map = new Dictionary<string, ObjectTemplate>(weapons.Count, StringComparer.Ordinal);
        var list = new List<ObjectTemplate>(weapons.Count);
        foreach (var d in weapons)
        {
            var accent = d.Palette[SkinPalette.AccentSlot];
            var template = new ObjectTemplate(d.ObjectName, root =>
            {
                WeaponFactory.Populate(root, d, accent);
                Configure(root, d);
            });
            map[d.Key] = template;
            list.Add(template);
        }
        all = list;
        byKey = map;
    }

    private static void ResetState()
    {
        byKey = null;
        all = null;
    }
}
