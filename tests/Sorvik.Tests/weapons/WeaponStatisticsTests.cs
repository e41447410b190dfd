/*
 * Checks weapon statistics from two sides. The catalogue tests walk ContentLibrary.Weapons and
 * require that it loaded without problems and that its numbers lie in usable ranges and fit the
 * kind of weapon. The reader tests hand JSON to WeaponStatistics.Read and look at the returned
 * statistics and the problem list together, because a bad field does not throw: it adds a problem
 * and takes a default. Sound ids used by the weapons are checked against the names in
 * audio/sounds.json.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Tests.Weapons;

public sealed class WeaponStatisticsTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so every case starts
    /// from a reset runtime.
    /// </summary>
    public WeaponStatisticsTests()
    {
        EngineRuntime.Reset();
    }

    /// <summary>
    /// Collects the names into a set before the document is disposed; a lazy query returned from
    /// here would read the document after its disposal. A missing property throws and so fails the
    /// test.
    /// </summary>
    private static HashSet<string> SoundIds()
    {
        using var doc = JsonDocument.Parse(ContentFolder.ReadFile("audio/sounds.json"));
        return doc.RootElement.GetProperty("sounds").EnumerateArray().Select(s => s.GetProperty("name").GetString()!).ToHashSet();
    }

    [Fact]
    public void EveryWeaponLoadsEveryStatisticInRange()
    {
        var sounds = SoundIds();
        // Comes before the range checks because a field that failed to load holds a default, which
        // could pass them unnoticed.
        Assert.Empty(ContentLibrary.Weapons.StatisticProblems);
        foreach (var d in ContentLibrary.Weapons.All)
        {
            var s = d.Stats;
            string k = d.Key;
            // A carried banner is never in range of anything; it keeps to its stance band.
            if (s.attackRange == WeaponStatistics.NeverInRange)
            {
                // The mark is only allowed on a weapon that does no damage and has a flag pole; on
                // an ordinary weapon it fails here, with the key in the message.
                Assert.True(d.NoWepDamage && d.FlagPole is not null, k + " never in range, yet not a harmless banner");
                Assert.True(s.stanceRange.X > 0f && s.stanceRange.X < s.stanceRange.Y, k);
            }
            else
            {
                Assert.True(s.attackRange > 0f, k);
                // The band must be ascending, above zero and end no farther out than the weapon
                // reaches: with an attack range of 20, a band of 5 to 20 passes and 5 to 21 fails.
                Assert.True(s.stanceRange.X > 0f && s.stanceRange.X < s.stanceRange.Y && s.stanceRange.Y <= s.attackRange, k + " stance band lies inside the attack range");
            }
            Assert.InRange(s.aiAttackRecoverySeconds, 0.1f, 1.5f);
            Assert.InRange(s.walkSpeedMultiplier, 0.7f, 1.1f);
            // 0 rolls no style: the weapon always strikes with style 0 (a knife), or never strikes (a banner).
            Assert.InRange(s.rnd_attack, d.Ranged ? 1 : 0, 8);
            // Styles count from zero, so with rnd_attack at 3 the blocked ones may be 0, 1 or 2.
            // With rnd_attack at 0 the upper bound is -1, and only an empty list passes.
            Assert.All(s.melee_block_attack_styles, style => Assert.InRange(style, 0, s.rnd_attack - 1));
            Assert.InRange(s.dismemberment_chance, 0f, 1f);
            if (d.Ranged)
            {
                var g = s.gun!;
                Assert.Null(s.blade);
                Assert.True(g.damage > 0f && g.coolDown > 0f && g.ammoClip >= 1 && g.ammoPerAttack >= 1 && g.bulletsPerShot >= 1, k);
                Assert.InRange(g.innacuracy, 0f, 10f);
                // An empty id is skipped here and so counts as having no such sound; any other id
                // must exist in the sound list.
                foreach (var id in new[] { g.shotSFX, g.reloadSFX, g.rackSFX }.Where(id => id.Length > 0))
                {
                    Assert.Contains(id, sounds);
                }
                // Explosive, flame and bow or thrown roles are let off the two checks below, so
                // they may have an empty shot sound.
                bool hitScan = d.Role is not (AiWeaponRole.Explosive or AiWeaponRole.Flame or AiWeaponRole.BowOrThrown);
                if (hitScan)
                {
                    // The profile is used as an index from zero, so the count itself is already
                    // out of range.
                    Assert.InRange(g.ballisticProfile, 0, WeaponStatistics.BallisticProfileCount - 1);
                    Assert.NotEqual("", g.shotSFX);
                }
            }
            else
            {
                var b = s.blade!;
                Assert.Null(s.gun);
                // A banner is carried, not fought with: its pole strikes for nothing.
                // A blade's edge rises along the blade, a zombie's runs out along its fingers: either is a real edge.
                Assert.True((d.FlagPole is null ? b.damage > 0f : b.damage == 0f) && Vector3.Distance(b.maxCorner, b.minCorner) > 0.08f, k);
                Assert.Contains(b.attackSFX, sounds);
                Assert.NotEmpty(b.hitSFX);
                Assert.All(b.hitSFX, id => Assert.Contains(id, sounds));
            }
        }
    }

    [Fact]
    public void StatisticsFitEachKindOfWeapon()
    {
        // An unknown key gives null and fails the test at this point, so renaming a weapon in the
        // content means renaming it here too.
        WeaponStatistics S(string key) => ContentLibrary.Weapons.Find(key)!.Stats;
        var bolt = S("mauser_kar98k").gun!;
        var smg = S("mp40").gun!;
        var rifle = S("m4_carbine").gun!;
        var pump = S("rem_870").gun!;
        // Measured against the M4, so a change to either gun can fail this. With the M4 at 38
        // damage the bolt action must deal more than 76.
        Assert.True(bolt.boltAction && bolt.coolDown > 1f && bolt.damage > 2f * rifle.damage);
        Assert.True(smg.automatic && smg.coolDown < 0.15f && S("mp40").attackRange < S("m4_carbine").attackRange);
        Assert.True(pump.bulletsPerShot > 1 && S("rem_870").attackRange < 20f);
        Assert.True(S("mg_42").gun!.ammoClip >= 40 && S("mg_42").walkSpeedMultiplier < 1f);
        Assert.True(S("mauser_kar98k").attackRange > S("m1_garand").attackRange);
    }

    /// <summary>
    /// Wraps a stats object in a weapon named test_gun and reads it. The role is fixed to Rifle, so
    /// a bad attack range falls back to the rifle default even when ranged is false and the weapon
    /// has a blade.
    /// </summary>
    private static (WeaponStatistics Stats, List<string> Problems) Read(string statsJson, bool ranged)
    {
        var json = "{\"key\":\"test_gun\",\"stats\":" + statsJson + "}";
        using var doc = JsonDocument.Parse(Encoding.UTF8.GetBytes(json));
        var problems = new List<string>();
        var s = WeaponStatistics.Read(doc.RootElement, "test_gun", ranged, AiWeaponRole.Rifle, problems);
        return (s, problems);
    }

    /// <summary>
    /// An expected value of -1 means the default range for the role; -1000 is the mark itself and
    /// must be kept.
    /// </summary>
    [Theory]
    // Only the never-in-range mark may lie below the least range; its stance band is its own, not a share of it.
    [InlineData("-1000", "[1, 2]", -1000f, 0)]
    [InlineData("-999", "[1, 2]", -1f, 1)]
    [InlineData("0.05", "[0.02, 0.04]", -1f, 1)]
    [InlineData("-1000", "[2, 1]", -1000f, 1)]
    public void ANeverInRangeWeaponIsReadAndOtherRangesBelowTheLeastAreNot(string range, string stance, float expected, int problemCount)
    {
        // Doubled braces are literal ones in an interpolated string; the first row becomes
        // {"attackRange": -1000, "stanceRange": [1, 2], "blade": {}}.
        var (s, problems) = Read($"{{\"attackRange\": {range}, \"stanceRange\": {stance}, \"blade\": {{}}}}", ranged: false);
        // Counts only problems that name these two fields, so anything reported about the empty
        // blade does not disturb the number.
        Assert.Equal(problemCount, problems.Count(p => p.Contains("'attackRange'") || p.Contains("'stanceRange'")));
        Assert.Equal(expected < 0 && expected != WeaponStatistics.NeverInRange ? WeaponTemplates.AttackRangeFor(AiWeaponRole.Rifle) : expected, s.attackRange);
        // The row with the reversed band [2, 1] keeps its range but reports one problem, so its
        // band is not compared.
        if (s.attackRange == WeaponStatistics.NeverInRange && problemCount == 0)
        {
            Assert.Equal(new System.Numerics.Vector2(1f, 2f), s.stanceRange);
        }
    }

    [Fact]
    public void AMissingOrBadStatisticIsReportedByKeyAndFieldAndTakesItsDefault()
    {
        // Starts from a real content entry, so the fields left alone are valid and the problems
        // come from the five edits below.
        var good = ContentFolder.ReadFile("weapons.json");
        using var doc = JsonDocument.Parse(good);
        var m4 = doc.RootElement.GetProperty("weapons").EnumerateArray().First(w => w.GetProperty("key").GetString() == "m4_carbine");
        var stats = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(m4.GetProperty("stats").GetRawText())!;
        var gun = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(stats["gun"].GetRawText())!;
        gun.Remove("coolDown");
        gun["ammoClip"] = JsonDocument.Parse("-3").RootElement;
        // The gun was unpacked into its own dictionary, so its edits reach the stats only when it
        // is written back.
        stats["gun"] = JsonSerializer.SerializeToElement(gun);
        stats["attackRange"] = JsonDocument.Parse("\"far\"").RootElement;
        stats["aiAttackRecoverySeconds"] = JsonDocument.Parse("1e9").RootElement;
        stats["dismemberment_strength"] = JsonDocument.Parse("\"Huge\"").RootElement;

        var (s, problems) = Read(JsonSerializer.Serialize(stats), ranged: true);
        // One problem for each edit: a missing coolDown, a negative ammoClip, text for
        // attackRange, a recovery time of 1e9 and an unknown strength name.
        Assert.Equal(5, problems.Count);
        Assert.All(problems, p => Assert.StartsWith("weapon 'test_gun': field '", p));
        Assert.Contains(problems, p => p.Contains("'coolDown' is missing"));
        Assert.Contains(problems, p => p.Contains("'ammoClip'"));
        Assert.Contains(problems, p => p.Contains("'attackRange'"));
        Assert.Equal(0.2f, s.gun!.coolDown);
        Assert.Equal(30, s.gun.ammoClip);
        Assert.Equal(WeaponTemplates.AttackRangeFor(AiWeaponRole.Rifle), s.attackRange);
        Assert.Equal(0.3f, s.aiAttackRecoverySeconds);
        Assert.Equal(Sorvik.Core.DismembermentStrength.Weak, s.dismemberment_strength);
        // The rest stays as written.
        Assert.True(s.gun.automatic);
        // Tied to the m4_carbine entry in weapons.json; changing its damage there means changing
        // this number.
        Assert.Equal(38f, s.gun.damage);
    }

    /// <summary>
    /// A missing stats object gives a single problem, not one for each field, and the result still
    /// has a usable range, band and blade.
    /// </summary>
    [Fact]
    public void AWeaponWithoutStatisticsIsReportedOnceAndStillWorks()
    {
        using var doc = JsonDocument.Parse("{\"key\":\"bare\"}");
        var problems = new List<string>();
        var s = WeaponStatistics.Read(doc.RootElement, "bare", false, AiWeaponRole.Melee, problems);
        Assert.Single(problems);
        Assert.Contains("'stats'", problems[0]);
        Assert.Equal(1.8f, s.attackRange);
        Assert.True(s.stanceRange.X < s.stanceRange.Y);
        Assert.NotNull(s.blade);
    }
}
