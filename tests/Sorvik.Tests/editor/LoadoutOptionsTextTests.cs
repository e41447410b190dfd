/*
 * Checks how a SkinSelector writes its loadout as JSON and reads it back. Each test takes a
 * selector without collections from the fixture and compares its five fields or its text around
 * GetJson and DeserializeJson. Members are stored one by one as they are read, so a bad member
 * leaves the earlier ones changed, while text that is no JSON object changes nothing.
 */
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using static Sorvik.Tests.Editor.LoadoutFixture;

namespace Sorvik.Tests.Editor;

public sealed class LoadoutOptionsTextTests
{
    private const string Example = "{\"collection_num\":2,\"skin_id\":5,\"wep_id\":1,\"team_id\":0,\"wb\":1}";

    public LoadoutOptionsTextTests()
    {
        // Clears the engine's static state before each test, as the selectors are components on
        // new scene objects.
        EngineRuntime.Reset();
    }

    [Fact]
    public void TheLoadoutIsWrittenAsCompactJsonInTheFixedOrderAndReadBack()
    {
        var writer = Selector();
        (writer.collectionNum, writer.skinID, writer.wepID, writer.teamID, writer.walkBehaviour) = (2, 5, 1, 0, AiEnums.WalkBehaviour.Moving);
        Assert.Equal(Example, writer.GetJson());

        var reader = Selector();
        reader.DeserializeJson(Example);
        Assert.Equal((2, 5, 1, 0, AiEnums.WalkBehaviour.Moving), (reader.collectionNum, reader.skinID, reader.wepID, reader.teamID, reader.walkBehaviour));
    }

    /// <summary>
    /// 4294967297 is 2^32 + 1, so its low 32 bits give 1; 2147483648 is 2^31, which sets only the
    /// sign bit and reads as int.MinValue. An integer in quotes is accepted too.
    /// </summary>
    [Theory]
    [InlineData("4294967297", 1)]
    [InlineData("-1", -1)]
    [InlineData("\"1073741825\"", 0x40000001)]
    [InlineData("2147483648", int.MinValue)]
    public void WeaponIdKeepsTheLowThirtyTwoBitsOfA64BitInteger(string value, int expected)
    {
        var s = Selector();
        s.DeserializeJson("{\"collection_num\":0,\"skin_id\":0,\"wep_id\":" + value + ",\"team_id\":3,\"wb\":2}");
        Assert.Equal(expected, s.wepID);
        Assert.Equal(3, s.teamID);
        Assert.Equal(AiEnums.WalkBehaviour.Guarding, s.walkBehaviour);
    }

    /// <summary>
    /// The twenty-digit number does not fit in 64 bits, so it is refused instead of being cut to
    /// its low bits.
    /// </summary>
    [Theory]
    [InlineData("{\"collection_num\":4,\"skin_id\":6,\"team_id\":1,\"wb\":0}", "\"wep_id\"")]
    [InlineData("{\"collection_num\":4,\"skin_id\":6,\"wep_id\":1.5,\"team_id\":1,\"wb\":0}", "\"wep_id\"")]
    [InlineData("{\"collection_num\":4,\"skin_id\":6,\"wep_id\":true,\"team_id\":1,\"wb\":0}", "\"wep_id\"")]
    [InlineData("{\"collection_num\":4,\"skin_id\":6,\"wep_id\":99999999999999999999,\"team_id\":1,\"wb\":0}", "\"wep_id\"")]
    public void AMissingOrNonIntegerMemberEndsTheReadThere(string text, string member)
    {
        var s = Selector();
        (s.collectionNum, s.skinID, s.wepID, s.teamID, s.walkBehaviour) = (1, 1, 7, 0, AiEnums.WalkBehaviour.Moving);

        var e = Assert.Throws<FormatException>(() => s.DeserializeJson(text));

        Assert.Contains(member, e.Message);
        // Read before the bad member: new values; after it: untouched.
        Assert.Equal((4, 6), (s.collectionNum, s.skinID));
        Assert.Equal((7, 0, AiEnums.WalkBehaviour.Moving), (s.wepID, s.teamID, s.walkBehaviour));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void TextThatIsNotAJsonObjectIsRejectedWithoutChanges(string text)
    {
        var s = Selector();
        s.wepID = 7;
        Assert.Throws<FormatException>(() => s.DeserializeJson(text));
        Assert.Equal(7, s.wepID);
    }
}
