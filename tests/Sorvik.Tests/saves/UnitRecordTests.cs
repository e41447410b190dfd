/*
 * Checks the text form of one saved unit by passing records through SaveAI.FormatUnitRecord and
 * SaveAI.ReadUnitRecord. A record is a run of tokens split by semicolons: item index, position X Y
 * Z, rotation W X Y Z, collection, skin and weapon, then team, walk, zombie flag, punch, an
 * optional zombie block and the coalition flag with its data. Tokens are read by place, so one
 * wrongly skipped or consumed shifts what follows. Round-trip tests start from Ordinary() and
 * finish in AssertSameUnit; the others read hand-written records and check fallbacks or exact
 * error messages.
 */
using System.Globalization;
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Saves;

namespace Sorvik.Tests.Saves;

/// <summary>Unit records: the tokens of 11, 16 and 19-token records, the zombie block, the coalition part and every refusal.</summary>
public sealed class UnitRecordTests
{
    /// <summary>
    /// Bits 0 to 42, one for each defined team; 43 is the first number refused as an allied team
    /// below.
    /// </summary>
    private const ulong validTeams = (1UL << 43) - 1;
    private const ulong ffaBit = 1UL << 29;

    /// <summary>
    /// xUnit builds a new instance for each test case, so engine state is reset before every case.
    /// </summary>
    public UnitRecordTests()
    {
        EngineRuntime.Reset();
    }

    /// <summary>
    /// A fresh record for a test to alter. Its values are awkward on purpose: a negative coordinate
    /// and skin, a rotation with four non-zero parts, and a weapon code too large and odd for a
    /// float to hold exactly.
    /// </summary>
    private static SavedUnitRecord Ordinary() => new()
    {
        ItemIndex = 0,
        Position = new Vector3(-12.5f, 0.25f, 1234.567f),
        Rotation = Quaternion.Normalize(new Quaternion(0.1f, -0.7f, 0.05f, 0.7f)),
        Collection = 3,
        Skin = -1,
        Weapon = 0x2ABCDEF1,
        Team = 4,
        Walk = 2,
        HasZombieFlag = true,
    };

    [Fact]
    public void ElevenTokensKeepTheTemplateTeamWalkOneAndNoZombieOrCoalition()
    {
        // The spaces around the 3 must be ignored. Rotation is stored W first, so "1;0;0;0"
        // becomes Quaternion(0, 0, 0, 1), whose constructor takes W last.
        var r = SaveAI.ReadUnitRecord(" 3 ;1;2;3;1;0;0;0;4;5;6");

        Assert.Equal(3, r.ItemIndex);
        Assert.Equal(new Vector3(1f, 2f, 3f), r.Position);
        Assert.Equal(new Quaternion(0f, 0f, 0f, 1f), r.Rotation);
        Assert.Equal((4, 5, 6), (r.Collection, r.Skin, r.Weapon));
        Assert.False(r.HasTeam);
        Assert.Equal(SavedUnitRecord.DefaultWalkBehaviour, r.Walk);
        Assert.False(r.HasZombieFlag);
        Assert.False(r.HasCoalition);
    }

    [Fact]
    public void AnOrdinaryUnitIsSixteenTokensEndingInZeroAndReadsBack()
    {
        var unit = Ordinary();
        string text = SaveAI.FormatUnitRecord(unit);

        Assert.Equal(SaveAI.OrdinaryRecordTokens, text.Split(';').Length);
        // The tail is team 4, walk 2, zombie flag 0, punch 0 and coalition flag 0.
        Assert.EndsWith(";4;2;0;0;0", text);
        var back = SaveAI.ReadUnitRecord(text);
        AssertSameUnit(unit, back);
        // AssertSameUnit does not compare HasTeam or HasZombieFlag, so they are checked here.
        Assert.True(back.HasTeam && back.HasZombieFlag && !back.IsReanimatedZombie && !back.HasCoalition);
    }

    [Fact]
    public void UnreadableOptionalTokensFallBackAndStillConsumeTheirPlace()
    {
        // Team "x" gives no team, "walk" gives walk 1 and "junk" gives punch 0. Each bad token
        // still uses up its place: the 0 after "walk" is read as the zombie flag and the last 0 as
        // the coalition flag.
        var r = SaveAI.ReadUnitRecord("3;1;2;3;1;0;0;0;4;5;6;x;walk;0;junk;0");
        Assert.False(r.HasTeam);
        Assert.Equal(1, r.Walk);
        Assert.True(r.HasZombieFlag);
        Assert.Equal(0, r.PunchNumber);
        Assert.False(r.HasCoalition);
    }

    [Fact]
    public void ACoalitionIsNineteenTokensWithNormalisedMasks()
    {
        var unit = Ordinary();
        unit.HasCoalition = true;
        unit.AlliedTeam = 5;
        unit.FriendlyTeamsMask = (1UL << 5) | (1UL << 8);
        unit.EnemyTeamsMask = 1UL << 9;
        string text = SaveAI.FormatUnitRecord(unit);
        Assert.Equal(19, text.Split(';').Length);
        // The masks are written as decimal numbers: bits 5 and 8 give 32 + 256 = 288, and bit 9
        // gives 512.
        Assert.EndsWith(";0;0;1;5;288;512", text);
        AssertSameUnit(unit, SaveAI.ReadUnitRecord(text));

        // Undefined teams, None and FFA leave the friends; friends and None leave the enemies.
        var r = SaveAI.ReadUnitRecord("3;1;2;3;1;0;0;0;4;5;6;2;0;0;0;1;5;18446744073709551615;18446744073709551615");
        Assert.True(r.HasCoalition);
        Assert.Equal(5, r.AlliedTeam);
        // With all 64 bits set on both sides, friends keep bits 1 to 42 except 29. Removing those
        // friends and bit 0 from the enemies leaves bit 29 alone.
        Assert.Equal(validTeams & ~1UL & ~ffaBit, r.FriendlyTeamsMask);
        Assert.Equal(ffaBit, r.EnemyTeamsMask);
    }

    [Fact]
    public void ACoalitionFlagOfZeroIgnoresWhatFollows()
    {
        // The last token could not be read as a mask, so the record passes because nothing after a
        // coalition flag of 0 is parsed.
        var r = SaveAI.ReadUnitRecord("3;1;2;3;1;0;0;0;4;5;6;2;0;0;0;0;9;9;garbage");
        Assert.False(r.HasCoalition);
    }

    [Fact]
    public void AZombieWritesItsBlockAndReadsItBack()
    {
        var zombie = Ordinary();
        // This flag is what makes the writer add the zombie block; HasZombieFlag is already true
        // on an ordinary unit.
        zombie.ZombieFlag = 1;
        zombie.PunchNumber = 4;
        zombie.Weapon = 9999;
        zombie.MeleeStrengthScale = 1.75f;
        zombie.DismembermentOddsMultiplier = 2f;
        zombie.DismembermentOddsAddition = -0.125f;
        zombie.MaxHealth = 250f;
        zombie.CurrentHealth = 80.5f;
        string text = SaveAI.FormatUnitRecord(zombie);

        Assert.Equal(SaveAI.OrdinaryRecordTokens + 5, text.Split(';').Length);
        // After punch 4 come melee scale, odds multiplier, odds addition, maximum health and
        // current health, and then the coalition flag, which closes the record as it does for an
        // ordinary unit.
        Assert.EndsWith(";9999;4;2;1;4;1.75;2;-0.125;250;80.5;0", text);
        var back = SaveAI.ReadUnitRecord(text);
        AssertSameUnit(zombie, back);
        Assert.True(back.IsReanimatedZombie && back.HasZombieProfile && back.HasSavedHealth);
        // AssertSameUnit skips the profile and health. Exact comparison works because these values
        // are exact in binary and short enough to be written in full.
        Assert.Equal((1.75f, 2f, -0.125f, 250f, 80.5f),
            (back.MeleeStrengthScale, back.DismembermentOddsMultiplier, back.DismembermentOddsAddition, back.MaxHealth, back.CurrentHealth));
    }

    [Theory]
    // An invalid profile (melee scale 0) is dropped, but its health is still read.
    [InlineData("0;1;1;250;80", false, true, false)]
    [InlineData("1;-1;1;250;80", false, true, false)]
    // Health is used only when the maximum is above 0 and finite and the current value finite.
    [InlineData("1;1;0;0;0", true, false, false)]
    [InlineData("1;1;0;1e39;5", true, false, false)]
    [InlineData("1;1;0;100", true, false, false)]
    // Reading stops at the first profile value that fails; the token after it is the coalition flag.
    [InlineData("1;x;1", false, false, true)]
    public void ZombieBlockParts(string block, bool profile, bool health, bool coalition)
    {
        // The fixed part ends with team 2, walk 1, zombie flag 1 and punch 1, so the block starts
        // at the melee scale. In "1;x;1" the multiplier fails, the last 1 is taken as the
        // coalition flag, and the suffix supplies allied team 5 and two empty masks.
        var r = SaveAI.ReadUnitRecord("3;1;2;3;1;0;0;0;4;5;6;2;1;1;1;" + block + (coalition ? ";5;0;0" : ""));
        Assert.True(r.IsReanimatedZombie);
        Assert.Equal(profile, r.HasZombieProfile);
        Assert.Equal(health, r.HasSavedHealth);
        Assert.Equal(coalition, r.HasCoalition);
    }

    [Fact]
    public void ZombieFlagZeroSkipsTheBlockAndIsRemembered()
    {
        // Punch 3 is kept although the flag is 0. The token after it is the coalition flag, as no
        // zombie block stands between them.
        var r = SaveAI.ReadUnitRecord("3;1;2;3;1;0;0;0;4;5;6;2;1;0;3;0");
        Assert.True(r.HasZombieFlag);
        Assert.False(r.IsReanimatedZombie);
        Assert.Equal(3, r.PunchNumber);
    }

    /// <summary>
    /// Fields are read in order and the first bad one is named, so a record cut short reports the
    /// next field due. Among the refusals are a number with both comma and point, 1e39 (beyond the
    /// float range), a fraction where a whole number is due, a negative mask, and 2^64, one more
    /// than a ulong can hold.
    /// </summary>
    [Theory]
    [InlineData("", "item index")]
    [InlineData("x;1;2;3;1;0;0;0;4;5;6", "item index")]
    [InlineData("3", "position X")]
    [InlineData("3;1,5.2;2;3;1;0;0;0;4;5;6", "position X")]
    [InlineData("3;1e39;2;3;1;0;0;0;4;5;6", "position X")]
    [InlineData("3;1;;3;1;0;0;0;4;5;6", "position Y")]
    [InlineData("3;1;2;-1e99", "position Z")]
    [InlineData("3;1;2;3", "rotation W")]
    [InlineData("3;1;2;3;1", "rotation X")]
    [InlineData("3;1;2;3;1;0", "rotation Y")]
    [InlineData("3;1;2;3;1;0;0", "rotation Z")]
    [InlineData("3;1;2;3;1;0;0;0", "collection")]
    [InlineData("3;1;2;3;1;0;0;0;4;1.5", "skin")]
    [InlineData("3;1;2;3;1;0;0;0;4;5", "weapon")]
    [InlineData("3;1;2;3;1;0;0;0;4;5;6;2;0;0;0;1", "Zivozu allied team")]
    [InlineData("3;1;2;3;1;0;0;0;4;5;6;2;0;0;0;1;5;-1;0", "Zivozu friendly-team mask")]
    [InlineData("3;1;2;3;1;0;0;0;4;5;6;2;0;0;0;1;5;0;18446744073709551616", "Zivozu enemy-team mask")]
    public void MissingOrUnreadableRequiredTokensNameTheField(string record, string field)
    {
        var e = Assert.Throws<FormatException>(() => SaveAI.ReadUnitRecord(record));
        Assert.Equal("Invalid saved AI " + field + ".", e.Message);
    }

    /// <summary>
    /// The coalition flag must be 0 or 1. Allied teams 0, 29, 43 and -4 are readable numbers, so
    /// they fail as coalition data and not as an unreadable allied team.
    /// </summary>
    [Theory]
    [InlineData("2;1;1", "Invalid saved AI Zivozu coalition flag.")]
    [InlineData("-1", "Invalid saved AI Zivozu coalition flag.")]
    [InlineData("1;0;0;0", "Invalid saved AI Zivozu coalition data.")]
    [InlineData("1;29;0;0", "Invalid saved AI Zivozu coalition data.")]
    [InlineData("1;43;0;0", "Invalid saved AI Zivozu coalition data.")]
    [InlineData("1;-4;0;0", "Invalid saved AI Zivozu coalition data.")]
    public void RefusedCoalitionsFailTheRecord(string coalition, string message)
    {
        var e = Assert.Throws<FormatException>(() => SaveAI.ReadUnitRecord("3;1;2;3;1;0;0;0;4;5;6;2;0;0;0;" + coalition));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void RestoreMessagesCarryTheEntryIndex()
    {
        Assert.Equal("Invalid saved item index in entry 4.", BattleSaveText.InvalidItemIndex(4).Message);
        Assert.Equal("ObjectList returned no object for saved item 77.", BattleSaveText.NoTemplate(77).Message);
        Assert.Equal("Spawned saved item has no Save component: Crate(Clone).", BattleSaveText.NoSaveComponent("Crate(Clone)").Message);
        // The reader's message is kept whole behind the entry number, so a failed restore tells
        // both which entry and which field was wrong.
        Assert.Equal("Failed to restore saved battle item 2: Invalid saved AI skin.",
            BattleSaveText.RestoreFailureMessage(2, new FormatException("Invalid saved AI skin.").Message));
    }

    /// <summary>
    /// A zero, tiny or infinite quaternion becomes identity; 1e-8 shows that the limit lies above
    /// exact zero. Others are divided by their length: (0, 3, 0, 4) has length 5 and gives 0.6 and
    /// 0.8. Squaring 3e38 overflows a float, yet the result must still be 1/√2 for both parts.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 0f, 2f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 3f, 0f, 4f, 0f, 0.6f, 0f, 0.8f)]
    [InlineData(1e-8f, 0f, 0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(float.PositiveInfinity, 0f, 0f, 1f, 0f, 0f, 0f, 1f)]
    [InlineData(3e38f, 3e38f, 0f, 0f, 0.70710677f, 0.70710677f, 0f, 0f)]
    public void SavedRotationsBecomeUnitQuaternions(float x, float y, float z, float w, float ex, float ey, float ez, float ew)
    {
        var rotation = new SavedUnitRecord { Rotation = new Quaternion(x, y, z, w) }.NormalizedRotation;
        Assert.Equal(ex, rotation.X, 5);
        Assert.Equal(ey, rotation.Y, 5);
        Assert.Equal(ez, rotation.Z, 5);
        Assert.Equal(ew, rotation.W, 5);
    }

    [Fact]
    public void ARecordWithAZeroRotationReadsAsIdentity()
    {
        // Four zero rotation tokens are not refused on reading; NormalizedRotation turns them into
        // identity.
        var r = SaveAI.ReadUnitRecord("3;1;2;3;0;0;0;0;4;5;6");
        Assert.Equal(Quaternion.Identity, r.NormalizedRotation);
    }

    [Fact]
    public void RecordsWrittenUnderACommaCultureUseThePointAndReadEverywhere()
    {
        // The current culture outlives the method call, so it is put back in the finally block
        // even when an assertion fails.
        var previous = CultureInfo.CurrentCulture;
        try
        {
            var comma = CommaCulture();
            CultureInfo.CurrentCulture = comma;
            // Proves that the culture really writes commas; without this the checks below could
            // pass under a culture that uses points.
            Assert.Equal("1,5", 1.5f.ToString(comma));

            var zombie = Ordinary();
            zombie.ZombieFlag = 1;
            zombie.MeleeStrengthScale = 0.5f;
            zombie.DismembermentOddsMultiplier = 1.25f;
            zombie.MaxHealth = 12345678f;
            zombie.CurrentHealth = -0.00001f;
            zombie.HasCoalition = true;
            zombie.AlliedTeam = 8;
            zombie.FriendlyTeamsMask = 1UL << 8;
            // Bit 42 is the highest defined team, so this also checks that masks wider than 32
            // bits survive.
            zombie.EnemyTeamsMask = 1UL << 42;
            string text = SaveAI.FormatUnitRecord(zombie);

            Assert.DoesNotContain(",", text);
            Assert.Contains("-12.5;0.25;1234.567;", text);
            // Health is written with seven significant digits, so 12345678 becomes 1.234568E+07
            // and would read back as 12345680. The minus signs must be plain hyphens, not the
            // culture's own sign.
            Assert.Contains(";1.234568E+07;-1E-05;", text);
            AssertSameUnit(zombie, SaveAI.ReadUnitRecord(text));

            // A save whose numbers were written with a comma reads the same.
            var old = SaveAI.ReadUnitRecord("3;-1,5;0,25;2;1;0;0;0;4;5;6;1;1;0;0;0");
            Assert.Equal(new Vector3(-1.5f, 0.25f, 2f), old.Position);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    // The game runs with invariant globalisation, where named cultures carry no data of their own; the test
    // builds de-DE's number conventions (and a minus sign that is not "-") by hand when that is so.
    private static CultureInfo CommaCulture()
    {
        // Shared cultures are read-only; a clone can have its number format changed.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        try
        {
            var german = CultureInfo.GetCultureInfo("de-DE");
            if (german.NumberFormat.NumberDecimalSeparator == ",")
            {
                culture = (CultureInfo)german.Clone();
            }
        }
        catch (CultureNotFoundException)
        {
        }
        // Set on whichever clone was chosen, so the result has the same separators and minus sign
        // with or without culture data on the machine.
        culture.NumberFormat.NumberDecimalSeparator = ",";
        culture.NumberFormat.NumberGroupSeparator = ".";
        culture.NumberFormat.NegativeSign = "\u2212";
        return culture;
    }

    /// <summary>
    /// Compares what a round trip must keep. It leaves out the zombie profile, the health values
    /// and the HasTeam and HasZombieFlag properties, so tests that care about those must check them
    /// separately.
    /// </summary>
    private static void AssertSameUnit(in SavedUnitRecord expected, in SavedUnitRecord actual)
    {
        Assert.Equal(expected.ItemIndex, actual.ItemIndex);
        // The tolerance allows for digits lost in the text: 1234.567 is already seven significant
        // digits.
        Assert.True(Vector3.Distance(expected.Position, actual.Position) < 1e-3f, $"{expected.Position} vs {actual.Position}");
        // Compares the four parts directly, so a quaternion that came back with every sign flipped
        // would fail although it is the same rotation.
        Assert.True(Vector4.Distance(AsVector(expected.Rotation), AsVector(actual.Rotation)) < 1e-5f);
        Assert.Equal((expected.Collection, expected.Skin, expected.Weapon, expected.Team, expected.Walk),
            (actual.Collection, actual.Skin, actual.Weapon, actual.Team, actual.Walk));
        Assert.Equal(expected.IsReanimatedZombie, actual.IsReanimatedZombie);
        // For a unit that is not a risen zombie, the punch number is expected to read back as 0.
        Assert.Equal(expected.IsReanimatedZombie ? expected.PunchNumber : 0, actual.PunchNumber);
        Assert.Equal((expected.HasCoalition, expected.AlliedTeam, expected.FriendlyTeamsMask, expected.EnemyTeamsMask),
            (actual.HasCoalition, actual.AlliedTeam, actual.FriendlyTeamsMask, actual.EnemyTeamsMask));
    }

    private static Vector4 AsVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
