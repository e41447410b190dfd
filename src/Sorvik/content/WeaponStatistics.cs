/*
 * Turns the "stats" object of one weapon's JSON into a WeaponStatistics that holds either a gun or
 * a blade block. Read walks the fields in a fixed order and passes each through FieldReader, which
 * returns the value when its type and range fit, and otherwise adds a line to the caller's problem
 * list, logs it and returns the default. Bad data therefore does not stop the load. The attack
 * range has to be settled before the stance band, because the band's default and upper limit are
 * computed from it. A missing parent object is reported once, and the fields inside it then
 * default silently.
 */
using System.Numerics;
using System.Text.Json;
using Sorvik.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Content;

/// <summary>What a gun (or another ranged attack component) reads of weapons.json's "gun" block.</summary>
public sealed class GunStatistics
{
    /// <summary>Damage of one shot; each pellet carries damage / <see cref="bulletsPerShot"/>.</summary>
    public float damage = 30f;

    /// <summary>Seconds between shots.</summary>
    public float coolDown = 0.2f;

    public int ammoClip = 30;
    public int ammoPerAttack = 1;
    /// <summary>
    /// Read keeps this between 1 and 256, so a per-pellet share of the damage never divides by
    /// zero.
    /// </summary>
    public int bulletsPerShot = 1;
    public bool automatic;
    public bool boltAction;
    public bool singleInsert;

    /// <summary>Spread in degrees before the accuracy divisor.</summary>
    public float innacuracy = 1f;

    /// <summary>Muzzle kick per shot, degrees about its own axes.</summary>
    public Vector3 recoilAmount;

    public string shotSFX = "", reloadSFX = "", rackSFX = "";

    /// <summary>The cartridge's number in the ballistic settings' profile list; -1 fires no simulated bullet.</summary>
    public int ballisticProfile = -1;
}

/// <summary>What a blade reads of weapons.json's "blade" block.</summary>
public sealed class BladeStatistics
{
    /// <summary>Damage of one hit.</summary>
    public float damage = 35f;

    /// <summary>The ends of the cutting edge in weapon space.</summary>
    public Vector3 minCorner = new(0f, 0.12f, 0f), maxCorner = new(0f, 0.6f, 0f);

    public string attackSFX = "";
    public string[] hitSFX = [];
}

/// <summary>
/// One weapon's statistics from weapons.json's "stats" object. Distances are metres at normal battle scale. A
/// field that is missing or out of range is reported once (weapon key and field) and takes its default, so the
/// weapon still works.
/// </summary>
public sealed class WeaponStatistics
{
    /// <summary>
    /// The 1.8 stands only in an instance that did not come from Read, which always overwrites it
    /// with the JSON value or the role's range.
    /// </summary>
    public float attackRange = 1.8f;

    /// <summary>
    /// The attack range of a weapon that is carried, not fought with (a banner): no enemy is ever within it, so
    /// its bearer keeps to its stance band and never swings.
    /// </summary>
    public const float NeverInRange = -1000f;
    /// <summary>
    /// X is the near and Y the far distance. A band taken from the JSON has 0 &lt;= X &lt;= Y; an
    /// instance made without Read has both at zero.
    /// </summary>
    public Vector2 stanceRange;
    public bool allowExtraRange = true;
    public float aiAttackRecoverySeconds = 0.3f;
    public float walkSpeedMultiplier = 1f;
    public int rnd_attack = 1;
    /// <summary>
    /// Read admits style numbers from 0 to 63 in this list and the two after it, and leaves a list
    /// empty when it is missing or has one bad entry.
    /// </summary>
    public int[] player_ignore_attacks = [];
    public int[] ai_ignore_attacks = [];
    public int[] melee_block_attack_styles = [];
    public SecondaryType hasSecondary = SecondaryType.None;
    public AiWeaponRole aiWeaponRole = AiWeaponRole.Auto;
    public DismembermentStrength dismemberment_strength = DismembermentStrength.Weak;
    public float dismemberment_chance;

    /// <summary>The gun block of a ranged weapon, else null.</summary>
    public GunStatistics? gun;

    /// <summary>The blade block of a melee weapon, else null.</summary>
    public BladeStatistics? blade;

    /// <summary>
    /// Reads the "stats" object of weapon <paramref name="key"/> (<paramref name="ranged"/> tells which block it
    /// needs, <paramref name="role"/> gives the attack range a weapon without one takes). Every problem is added to
    /// <paramref name="problems"/> as "weapon 'key': field 'name' …" and logged as a warning.
    /// </summary>
    public static WeaponStatistics Read(JsonElement weapon, string key, bool ranged, AiWeaponRole role, List<string> problems)
    {
        // The reader holds the caller's list itself, so its reports land after whatever earlier
        // weapons left there.
        var r = new FieldReader(key, problems);
        var s = new WeaponStatistics();
        // The kind is tested before the lookup because TryGetProperty throws on anything but an
        // object. A "stats" that is present but is, say, an array is treated like a missing one.
        if (weapon.ValueKind != JsonValueKind.Object || !weapon.TryGetProperty("stats", out var e) || e.ValueKind != JsonValueKind.Object)
        {
            r.Report("stats", "is missing; every statistic takes its default");
            // An undefined element makes each later lookup fail without a report, so a weapon
            // without "stats" yields one problem line instead of one per field.
            e = default;
        }
        // The lower bound is the NeverInRange marker rather than 0.1, so that -1000 gets through;
        // the test that follows turns away the values in between.
        s.attackRange = r.Num(e, "attackRange", AiWeaponRoles.AttackRange(role), NeverInRange, 1000f);
        // Num lets -5 or 0.05 through, and both are replaced here by the role's range, while
        // exactly -1000 is kept. The exact comparison works because a float holds -1000 without
        // rounding.
        if (s.attackRange < 0.1f && s.attackRange != NeverInRange)
        {
            r.Report("attackRange", $"is {s.attackRange}, below 0.1 and not {NeverInRange} (never in range); using its default");
            s.attackRange = AiWeaponRoles.AttackRange(role);
        }
        // A weapon that is never in range gets a fixed default band of 1 to 2, since scaling by
        // -1000 would give negative distances. Otherwise the range sets both default and limit: an
        // attack range of 2 gives a default of 1 to 1.8 and refuses a far distance above 4.
        s.stanceRange = s.attackRange == NeverInRange
            ? r.Band(e, "stanceRange", new Vector2(1f, 2f), 1000f)
            : r.Band(e, "stanceRange", new Vector2(0.5f, 0.9f) * s.attackRange, s.attackRange * 2f);
        s.allowExtraRange = r.Bool(e, "allowExtraRange", true);
        s.aiAttackRecoverySeconds = r.Num(e, "aiAttackRecoverySeconds", 0.3f, 0f, 10f);
        s.walkSpeedMultiplier = r.Num(e, "walkSpeedMultiplier", 1f, 0.05f, 3f);
        s.rnd_attack = r.Int(e, "rnd_attack", 1, 0, 64);
        s.player_ignore_attacks = r.Styles(e, "player_ignore_attacks");
        s.ai_ignore_attacks = r.Styles(e, "ai_ignore_attacks");
        s.melee_block_attack_styles = r.Styles(e, "melee_block_attack_styles");
        s.hasSecondary = r.Enum(e, "hasSecondary", SecondaryType.None, nullable: false);
        // A JSON null is accepted here without a report and means Auto; in the two other enum
        // fields null is reported as a bad value.
        s.aiWeaponRole = r.Enum(e, "aiWeaponRole", AiWeaponRole.Auto, nullable: true);
        s.dismemberment_strength = r.Enum(e, "dismemberment_strength", DismembermentStrength.Weak, nullable: false);
        s.dismemberment_chance = r.Num(e, "dismemberment_chance", 0f, 0f, 1f);
        // Only the block that matches the weapon's kind is read; the other stays null, and its
        // presence in the JSON is neither used nor reported.
        if (ranged)
        {
            // The new object's initial values double as the defaults passed below, so changing an
            // initialiser in GunStatistics changes what a missing field becomes.
            var g = new GunStatistics();
            var ge = r.Block(e, "gun");
            g.damage = r.Num(ge, "damage", g.damage, 0f, 100000f);
            g.coolDown = r.Num(ge, "coolDown", g.coolDown, 0.001f, 60f);
            g.ammoClip = r.Int(ge, "ammoClip", g.ammoClip, 1, 100000);
            g.ammoPerAttack = r.Int(ge, "ammoPerAttack", g.ammoPerAttack, 1, 1000);
            g.bulletsPerShot = r.Int(ge, "bulletsPerShot", g.bulletsPerShot, 1, 256);
            g.automatic = r.Bool(ge, "automatic", false);
            g.boltAction = r.Bool(ge, "boltAction", false);
            g.singleInsert = r.Bool(ge, "singleInsert", false);
            g.innacuracy = r.Num(ge, "innacuracy", g.innacuracy, 0f, 90f);
            g.recoilAmount = r.Vec(ge, "recoilAmount", Vector3.Zero, 90f);
            g.shotSFX = r.Text(ge, "shotSFX");
            g.reloadSFX = r.Text(ge, "reloadSFX");
            g.rackSFX = r.Text(ge, "rackSFX");
            // The upper bound is the last valid profile number, 46 - 1 = 45, and -1 is also the
            // default.
            g.ballisticProfile = r.Int(ge, "ballisticProfile", -1, -1, BallisticProfileCount - 1);
            s.gun = g;
        }
        else
        {
            var b = new BladeStatistics();
            var be = r.Block(e, "blade");
            b.damage = r.Num(be, "damage", b.damage, 0f, 100000f);
            b.minCorner = r.Vec(be, "minCorner", b.minCorner, 10f);
            b.maxCorner = r.Vec(be, "maxCorner", b.maxCorner, 10f);
            b.attackSFX = r.Text(be, "attackSFX");
            b.hitSFX = r.TextList(be, "hitSFX");
            s.blade = b;
        }
        return s;
    }

    /// <summary>Number of cartridge profiles the ballistic settings list (profile numbers 0 .. 45).</summary>
    public const int BallisticProfileCount = 46;

    /// <summary>Reads optional fields, reporting and defaulting those that are missing or bad.</summary>
    private readonly struct FieldReader(string key, List<string> problems)
    {
        public void Report(string field, string what)
        {
            // The list receives the line without the file name and final full stop that the log
            // adds.
            string line = $"weapon '{key}': field '{field}' {what}";
            problems.Add(line);
            Log.Warning("weapons.json: " + line + ".");
        }

        private bool TryGet(JsonElement e, string field, out JsonElement v)
        {
            // A property whose value is null still counts as found, so the typed readers decide
            // what to do with it.
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty(field, out v))
            {
                return true;
            }
            v = default;
            // Stays silent when the parent is not an object, because Read or Block has already
            // reported that parent.
            if (e.ValueKind == JsonValueKind.Object)
            {
                Report(field, "is missing; using its default");
            }
            return false;
        }

        public JsonElement Block(JsonElement e, string field)
        {
            // A missing block was reported by TryGet and leaves v undefined, so this branch
            // reports only one that is present with the wrong type. Either way the caller gets an
            // element whose fields all default.
            if (TryGet(e, field, out var v) && v.ValueKind != JsonValueKind.Object)
            {
                Report(field, "is not an object; using its defaults");
                return default;
            }
            return v;
        }

        public float Num(JsonElement e, string field, float def, float min, float max)
        {
            if (!TryGet(e, field, out var v))
            {
                return def;
            }
            // The kind test comes first because TryGetSingle throws on a non-number. The finite
            // test turns away a number too large for a float, and both bounds are inclusive.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) && f >= min && f <= max)
            {
                return f;
            }
            Report(field, $"is not a number from {min} to {max}; using {def}");
            return def;
        }

        public int Int(JsonElement e, string field, int def, int min, int max)
        {
            if (!TryGet(e, field, out var v))
            {
                return def;
            }
            // TryGetInt32 fails on 1.5 and also on 30.0, so a whole number must be written without
            // a decimal point.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && i >= min && i <= max)
            {
                return i;
            }
            Report(field, $"is not a whole number from {min} to {max}; using {def}");
            return def;
        }

        public bool Bool(JsonElement e, string field, bool def)
        {
            if (!TryGet(e, field, out var v))
            {
                return def;
            }
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                return v.GetBoolean();
            }
            Report(field, $"is not true or false; using {def}");
            return def;
        }

        public string Text(JsonElement e, string field)
        {
            if (!TryGet(e, field, out var v))
            {
                return "";
            }
            if (v.ValueKind == JsonValueKind.String)
            {
                return v.GetString()!;
            }
            Report(field, "is not text; using none");
            return "";
        }

        public string[] TextList(JsonElement e, string field)
        {
            if (!TryGet(e, field, out var v))
            {
                return [];
            }
            // One entry that is not text rejects the whole list, while an empty list passes
            // without a report.
            if (v.ValueKind == JsonValueKind.Array && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.String))
            {
                return v.EnumerateArray().Select(x => x.GetString()!).ToArray();
            }
            Report(field, "is not a list of text; using none");
            return [];
        }

        public int[] Styles(JsonElement e, string field)
        {
            if (!TryGet(e, field, out var v))
            {
                return [];
            }
            // Entries are checked first and converted afterwards, so GetInt32 cannot throw. Order
            // and duplicates are kept; [1, 64] is rejected whole, not trimmed to [1].
            if (v.ValueKind == JsonValueKind.Array && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.Number && x.TryGetInt32(out int i) && i >= 0 && i < 64))
            {
                return v.EnumerateArray().Select(x => x.GetInt32()).ToArray();
            }
            Report(field, "is not a list of attack styles from 0 to 63; using none");
            return [];
        }

        public Vector3 Vec(JsonElement e, string field, Vector3 def, float limit)
        {
            if (!TryGet(e, field, out var v))
            {
                return def;
            }
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
            {
                var c = new float[3];
                bool ok = true;
                int n = 0;
                foreach (var x in v.EnumerateArray())
                {
                    // The limit applies to each component, not to the vector's length. With a
                    // limit of 90, [0, 95, 0] clears ok and the whole default is used; the length
                    // test above keeps n within the array.
                    ok &= x.ValueKind == JsonValueKind.Number && x.TryGetSingle(out c[n]) && float.IsFinite(c[n]) && MathF.Abs(c[n]) <= limit;
                    n++;
                }
                if (ok)
                {
                    return new Vector3(c[0], c[1], c[2]);
                }
            }
            Report(field, $"is not three numbers within ±{limit}; using its default");
            return def;
        }

        public Vector2 Band(JsonElement e, string field, Vector2 def, float max)
        {
            if (!TryGet(e, field, out var v))
            {
                return def;
            }
            // The array and length tests must precede the indexing, which would throw otherwise.
            // Equal near and far distances are allowed.
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2
                && v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number
                && v[0].TryGetSingle(out float near) && v[1].TryGetSingle(out float far)
                && float.IsFinite(near) && float.IsFinite(far) && near >= 0f && near <= far && far <= max)
            {
                return new Vector2(near, far);
            }
            Report(field, $"is not a near and a far distance with 0 <= near <= far <= {max}; using its default");
            return def;
        }

        public T Enum<T>(JsonElement e, string field, T def, bool nullable) where T : struct, System.Enum
        {
            if (!TryGet(e, field, out var v))
            {
                return def;
            }
            if (nullable && v.ValueKind == JsonValueKind.Null)
            {
                return def;
            }
            // Names are case-sensitive, so "Weak" is taken and "weak" is not. TryParse would also
            // accept a number in quotes such as "1", which the last test refuses so that the data
            // has to use names.
            if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(v.GetString(), false, out var t) && System.Enum.IsDefined(t) && !int.TryParse(v.GetString(), out _))
            {
                return t;
            }
            Report(field, $"is not one of {string.Join(", ", System.Enum.GetNames<T>())}; using {def}");
            return def;
        }
    }
}
