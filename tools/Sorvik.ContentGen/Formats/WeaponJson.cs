/*
 * Produces the weapons document as bytes while adding the meshes of weapons, their parts and
 * projectiles to the pack. Weapons are written first and projectile templates second, through one
 * shared writer, so the pack receives its meshes in that order too. Small helpers write the
 * repeated shapes, and two role-based lookups supply the attack component and decal set. Optional
 * sections are written as null when absent, which gives every weapon object the same layout.
 */
using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Weapons;

namespace Sorvik.ContentGen.Formats;

/// <summary>Writes weapons.json and puts each weapon's meshes into the weapon mesh pack.</summary>
internal static class WeaponJson
{
    /// <summary>
    /// Uses the full projectile catalogue; the other overload does the work.
    /// </summary>
    public static byte[] Write(IReadOnlyList<WeaponDef> weapons, MeshPackWriter pack) => Write(weapons, ProjectileCatalog.All(), pack);

    /// <summary>The same with the projectile templates given.</summary>
    public static byte[] Write(IReadOnlyList<WeaponDef> weapons, IReadOnlyList<ProjectileDef> projectiles, MeshPackWriter pack)
    {
        using var json = new JsonText();
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("format", "sorvik.weapons");
        w.WriteNumber("version", 1);
        w.WriteStartArray("weapons");
        foreach (var d in weapons)
        {
            w.WriteStartObject();
            w.WriteString("key", d.Key);
            w.WriteString("objectName", d.ObjectName ?? d.Key);
            json.Text("sourcePath", d.SourcePath);
            // The GUID is derived from the source path, so a weapon without a path skips the
            // lookup and passes null for both.
            json.Text("sourceGuid", d.SourcePath is null ? null : WeaponSources.GuidOf(d.SourcePath));
            w.WriteString("name", "$$" + d.Key);
            w.WriteString("englishName", d.EnglishName);
            w.WriteString("role", d.Role);
            // An explicit attack wins over the one implied by the role. DecalSetOf resolves it
            // with the same expression, so the two must change together or the decals would stop
            // matching the written attack.
            w.WriteString("attack", d.Attack ?? AttackOf(d.Role));
            json.Text("projectile", d.Projectile);
            json.Text("family", d.Family);
            json.Text("controller", d.Controller);
            w.WriteBoolean("unarmed", d.Unarmed);
            w.WriteBoolean("ranged", d.Ranged);
            w.WriteBoolean("rightHand", d.RightHand);
            json.Num("era", d.Era);
            w.WriteString("material", d.Material);
            // Decided by the resolved attack, not by the role directly. A "Melee" weapon with no
            // explicit attack resolves to "MeleeWeapon", then gives "blade_cuts" for material
            // "Metal" and "blunt_bruises" for anything else. An "Explosive" one resolves to
            // "RPGHelper" and gets null.
            json.Text("decals", DecalSetOf(d));
            // The main mesh takes the bare key, while parts below use key/part name, so part names
            // need to be unique only within their weapon.
            w.WriteString("mesh", pack.Add(d.Key, d.Mesh));
            w.WriteStartArray("palette");
            foreach (var colour in d.Palette.ToArray())
            {
                w.WriteStringValue(colour);
            }
            w.WriteEndArray();
            // The main grip is the same for every weapon: the origin with no rotation. Weapon
            // meshes must therefore be modelled with the holding hand at (0, 0, 0). Only parts can
            // bring a grip of their own.
            Point(json, "grip", new WeaponPoint("hand_holder", DVec3.Zero, DQuat.Identity));
            if (d.Muzzle is null)
            {
                w.WriteNull("muzzle");
            }
            else
            {
                Point(json, "muzzle", d.Muzzle);
            }
            w.WriteStartArray("points");
            // Same three fields as Point writes, but array elements have no property name, so that
            // helper cannot be used here.
            foreach (var p in d.Points)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                json.Vec("position", p.Position);
                json.Quat("rotation", p.Rotation);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("parts");
            foreach (var part in d.Parts)
            {
                w.WriteStartObject();
                w.WriteString("name", part.Name);
                w.WriteString("mesh", pack.Add(d.Key + "/" + part.Name, part.Mesh));
                json.Vec("position", part.Position);
                json.Quat("rotation", part.Rotation);
                if (part.Grip is null)
                {
                    w.WriteNull("grip");
                }
                else
                {
                    Point(json, "grip", part.Grip);
                }
                json.Text("wornOn", part.WornOn);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (d.OnAttackSpawn is { } spawn)
            {
                w.WriteStartObject("onAttackSpawn");
                w.WriteString("effect", spawn.Effect);
                Point(json, "point", spawn.At);
                w.WriteEndObject();
            }
            else
            {
                w.WriteNull("onAttackSpawn");
            }
            json.Text("flagPole", d.FlagPole);
            w.WriteBoolean("noWepDamage", d.NoWeaponDamage);
            if (d.ShieldBlock is { } block)
            {
                w.WriteStartObject("shieldBlock");
                json.Num("raiseSeconds", block.RaiseSeconds);
                json.Num("lowerSeconds", block.LowerSeconds);
                w.WriteBoolean("fixedHandLocalPose", block.FixedHandLocalPose);
                json.Vec("localPosition", block.LocalPosition);
                json.Vec("localEuler", block.LocalEuler);
                w.WriteEndObject();
            }
            else
            {
                w.WriteNull("shieldBlock");
            }
            if (d.Flame is { } flame)
            {
                w.WriteStartObject("flame");
                Levels(json, "desktopLights", flame.Desktop);
                Levels(json, "mobileLights", flame.Mobile);
                w.WriteEndObject();
            }
            else
            {
                w.WriteNull("flame");
            }
            // Runs while the weapon's object is still open, so what it writes becomes properties
            // of this weapon. It must close whatever it opens, or the end of the object below
            // would not match.
            WeaponStatsTable.Write(json, d);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("projectiles");
        // An empty list still leaves an empty array.
        foreach (var p in projectiles)
        {
            ProjectileJson.Write(json, p, pack);
        }
        w.WriteEndArray();
        w.WriteEndObject();
        return json.ToBytes();
    }

    /// <summary>The attack component a weapon of this role carries unless it names another.</summary>
    /// <summary>
    /// The decal set of a weapon's hits: bullet wounds for hit-scan guns, holes for arrows and thrown blades (which
    /// also mark walls), bruises for blunt blows and cuts for blades; none for blasts and flames, which leave
    /// their own burn marks.
    /// </summary>
    public static string? DecalSetOf(WeaponDef d) => (d.Attack ?? AttackOf(d.Role)) switch
    {
        "RaycastWeapon" => "bullet_wounds",
        "BowHelper" or "NinjaThrowHelper" => "projectile_holes",
        "MeleeWeapon" => d.Material is "Metal" ? "blade_cuts" : "blunt_bruises",
        _ => null,
    };

    /// <summary>
    /// A role without an arm of its own falls through to "RaycastWeapon" and raises no error, so a
    /// new role that is not hit-scan needs an arm here. "NinjaThrowHelper" is not among the
    /// results, so DecalSetOf meets it only when a weapon names it as its attack.
    /// </summary>
    public static string AttackOf(string role) => role switch
    {
        "Melee" => "MeleeWeapon",
        "BowOrThrown" => "BowHelper",
        "Explosive" => "RPGHelper",
        "Flame" => "OnOffWeapon",
        _ => "RaycastWeapon",
    };

    /// <summary>
    /// Writes the levels in list order, without sorting or checking the ratios.
    /// </summary>
    private static void Levels(JsonText json, string property, IReadOnlyList<FlameLightLevel> levels)
    {
        var w = json.Writer;
        w.WriteStartArray(property);
        foreach (var l in levels)
        {
            w.WriteStartObject();
            json.Num("ratio", l.Ratio);
            w.WriteNumber("count", l.Count);
            w.WriteString("shadows", l.Shadows);
            w.WriteNumber("resolution", l.Resolution);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Writes a named property, so an object must be open when it is called.
    /// </summary>
    private static void Point(JsonText json, string property, WeaponPoint p)
    {
        var w = json.Writer;
        w.WriteStartObject(property);
        w.WriteString("name", p.Name);
        json.Vec("position", p.Position);
        json.Quat("rotation", p.Rotation);
        w.WriteEndObject();
    }
}
