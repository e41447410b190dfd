/*
 * Checks how a controller graph inventory is read from pinned JSON text. LoadVerified compares the
 * hash of the text with the pin and, if they agree, parses it as strictly as ParseGraphJson does,
 * building a new object tree. The fixture supplies a valid document as editable JSON nodes; tests
 * change the nodes or the text, then parse the result directly or pin and load it. A pin mismatch
 * and an empty or null document raise InvalidOperationException, while malformed text raises a
 * JsonException.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sorvik.CrowdAnimation.Graph;
using static Sorvik.Tests.Crowd.Graph.ControllerGraphFixture;

namespace Sorvik.Tests.Crowd.Graph;

public sealed class ControllerGraphCatalogReaderTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APinIsComparedIgnoringLetterCase(bool upper)
    {
        string json = Inventory().ToJsonString();
        string pin = AutomatedControllerGraphCatalog.Sha(json);
        var catalog = new AutomatedControllerGraphCatalog { CatalogJson = json, CatalogSha256 = upper ? pin.ToUpperInvariant() : pin };

        var data = catalog.LoadVerified();

        Assert.Equal(2, data.Controllers!.Length);
        Assert.Equal("ctrl-rifle-short", data.Controllers[1]!.Guid);
    }

    [Fact]
    public void TheShaIsLowerCaseHexOfTheUtf8Bytes()
    {
        // This is the published SHA-256 test vector for abc, so the expected value does not depend
        // on the code under test.
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", AutomatedControllerGraphCatalog.Sha("abc"));
        // Non-ASCII text is hashed as UTF-8, not as UTF-16 code units.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData("é"u8)), AutomatedControllerGraphCatalog.Sha("é"));
    }

    [Theory]
    [InlineData(" ")]
    [InlineData("\n")]
    public void OneChangedByteBreaksThePin(string appended)
    {
        string json = Inventory().ToJsonString();
        // The added space or line feed leaves the JSON valid, so only a hash over the exact text
        // can refuse it.
        var catalog = new AutomatedControllerGraphCatalog { CatalogJson = json + appended, CatalogSha256 = AutomatedControllerGraphCatalog.Sha(json) };

        var error = Assert.Throws<InvalidOperationException>(catalog.LoadVerified);
        Assert.Equal("Automated controller graph catalog bytes changed.", error.Message);
    }

    [Fact]
    public void AnEmptyCatalogFailsItsPinEvenWhenThePinMatches()
    {
        var catalog = new AutomatedControllerGraphCatalog { CatalogJson = "", CatalogSha256 = AutomatedControllerGraphCatalog.Sha("") };
        // The hash agrees here, so LoadVerified must refuse empty text by a separate check. It
        // answers with the pin message, not with the one ParseGraphJson has for empty text.
        Assert.Equal("Automated controller graph catalog bytes changed.", Assert.Throws<InvalidOperationException>(catalog.LoadVerified).Message);
    }

    [Theory]
    [InlineData(null, "Automated controller graph JSON is empty.")]
    [InlineData("", "Automated controller graph JSON is empty.")]
    [InlineData("null", "Automated controller graph JSON is null.")]
    [InlineData(" null ", "Automated controller graph JSON is null.")]
    public void EmptyAndNullDocumentsHaveTheirOwnErrors(string? json, string message)
    {
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => AutomatedControllerGraphCatalog.ParseGraphJson(json)).Message);
    }

    public static TheoryData<string> MalformedDocuments()
    {
        // The cases below call Inventory again because its nodes are mutable; an edit to a shared
        // one would carry over into later rows.
        string valid = Inventory().ToJsonString();
        var unknownRoot = Inventory();
        unknownRoot["schemaRevision"] = 1;
        var unknownNested = Inventory();
        // An unknown key on a nested condition shows that strictness reaches below the root.
        Layer(unknownNested)["transitions"]![0]!["conditions"]![0]!["negate"] = true;
        var wrongCase = Inventory();
        // The key is replaced and not just added, so the row tests the letter case of the name
        // alone.
        wrongCase.Remove("schemaVersion");
        wrongCase["SchemaVersion"] = 1;
        var quotedNumber = Inventory();
        quotedNumber["selected"] = "1";
        var fractionalInteger = Inventory();
        fractionalInteger["selected"] = 1.5;
        var computedMember = Inventory();
        Primary(computedMember)["isPrimary"] = true;
        var nullCount = Inventory();
        // An integer member cannot hold null, so this fails, whereas a key that is left out keeps
        // its default.
        nullCount["remaining"] = null;
        // The text edits cover what a node tree cannot express: content after the root, a comment,
        // a trailing comma and a missing last brace, which valid[..^1] cuts off. The comment row
        // relies on the compact text containing "selected":1; without a match, Replace would
        // return the valid document.
        return new TheoryData<string>
        {
            valid + " {}",
            valid + "x",
            valid + "[]",
            unknownRoot.ToJsonString(),
            unknownNested.ToJsonString(),
            wrongCase.ToJsonString(),
            quotedNumber.ToJsonString(),
            fractionalInteger.ToJsonString(),
            nullCount.ToJsonString(),
            computedMember.ToJsonString(),
            valid.Replace("\"selected\":1", "\"selected\":1 /* one */", StringComparison.Ordinal),
            valid[..^1] + ",}",
            valid[..^1],
        };
    }

    [Theory]
    [MemberData(nameof(MalformedDocuments))]
    public void TheReaderRefusesWhatIsNotExactlyAnInventory(string json)
    {
        // ThrowsAny accepts subclasses of JsonException, which the JSON reader may raise for bad
        // syntax; Assert.Throws would insist on the exact type.
        Assert.ThrowsAny<JsonException>(() => AutomatedControllerGraphCatalog.ParseGraphJson(json));
        // The same text, pinned, still fails in the reader rather than passing on.
        Assert.ThrowsAny<JsonException>(() => Pinned(json).LoadVerified());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NestingPastSixtyFourLevelsIsAReaderError(bool oneLevelTooDeep)
    {
        // Root 1, controllers 2, controller 3, layers 4, layer 5, states 6, state 7, motion 8; each blend level adds
        // three (children, child, motion): the 19th motion sits at level 62, its children at 63 and a child at 64.
        var inventory = Inventory();
        // The chained assignment leaves motion pointing at the node that now sits in the
        // inventory, so what is added to it below grows the document.
        var motion = Layer(inventory)["states"]![0]!["effectiveMotion"] = BlendTree();
        for (int level = 1; level < 19; level++)
        {
            var inner = BlendTree();
            motion.AsObject()["children"]!.AsArray().Add(Child(0, 1, inner));
            motion = inner;
        }
        var deepest = Child(0, 1, null);
        deepest.Remove("motion");
        if (oneLevelTooDeep)
        {
            // An empty object is enough, since its opening brace is the 65th level.
            deepest["motion"] = new JsonObject();
        }
        motion.AsObject()["children"]!.AsArray().Add(deepest);
        string json = inventory.ToJsonString();
        // Measures the finished text, so a change in the fixture's shape fails here instead of
        // silently moving the test away from the limit.
        Assert.Equal(oneLevelTooDeep ? 65 : 64, NestingDepth(json));

        if (oneLevelTooDeep)
        {
            Assert.ThrowsAny<JsonException>(() => AutomatedControllerGraphCatalog.ParseGraphJson(json));
        }
        else
        {
            var data = AutomatedControllerGraphCatalog.ParseGraphJson(json);
            Assert.NotNull(data.Controllers![0]!.Layers![0]!.States![0]!.EffectiveMotion!.Children);
        }
    }

    [Fact]
    public void StringsStayTextAndNumbersReadTheSameInAnyCulture()
    {
        var inventory = Inventory();
        // Text that looks like a date must come back character for character; a reader that
        // recognises dates could rewrite the time or its offset.
        inventory["inputStartupSha256"] = "2026-03-01T12:00:00+01:00";
        // This id lies above 2^53, where a double cannot hold every integer; passing through one
        // would give 1234567890123456768.
        Primary(inventory)["clips"]![0]!["localId"] = 1234567890123456789L;
        Primary(inventory)["clips"]![0]!["length"] = JsonNode.Parse("0.1234567890123");
        // Just above the midpoint between 1 and the next float: a direct single-precision parse rounds up, while the
        // double reads exactly the midpoint and narrowing rounds it to even, 1.
        Primary(inventory)["clips"]![1]!["length"] = JsonNode.Parse("1.0000000596046447753906250000001");
        string json = inventory.ToJsonString();
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // A culture that writes decimals with a comma and groups with a dot.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // With these settings a culture-bound float.Parse would read "0.1" as 1, taking the
            // dot for a group mark. The clone can be edited, while InvariantCulture itself is
            // read-only.
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = comma;
            // The text was written before the culture changed, so the comma settings can affect
            // only the reading.
            var data = AutomatedControllerGraphCatalog.ParseGraphJson(json);

            Assert.Equal("2026-03-01T12:00:00+01:00", data.InputStartupSha256);
            Assert.Equal("2026-01-01T00:00:00Z", data.SelectionGuid);
            var clip = data.Controllers![0]!.Clips![0]!;
            Assert.Equal(1234567890123456789L, clip.LocalId);
            Assert.Equal((float)0.1234567890123, clip.Length);
            Assert.Equal(1f, data.Controllers[0]!.Clips![1]!.Length);
            Assert.Equal(0.1f, data.Controllers[0]!.Layers![0]!.Transitions![0]!.Conditions![0]!.Threshold);
        }
        finally
        {
            // Restored in finally, because a failed assertion could otherwise leave the comma
            // culture in force for later work on this thread.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void AbsentKeysKeepTheirDefaultsAndParsingDoesNotValidate()
    {
        // One key is enough to parse, even with schema version 0 and no controllers, so a
        // successful parse does not mean a complete inventory.
        var data = AutomatedControllerGraphCatalog.ParseGraphJson("{\"qualifiedForGameplay\":true}");

        Assert.True(data.QualifiedForGameplay);
        Assert.Equal(0, data.SchemaVersion);
        Assert.Null(data.Controllers);
        Assert.Null(data.SelectionGuid);
    }

    [Fact]
    public void EveryLoadBuildsAFreshTree()
    {
        var catalog = Pinned(Inventory().ToJsonString());
        // Compares a nested controller and not the root, so a new root around a shared tree would
        // fail as well.
        Assert.NotSame(catalog.LoadVerified().Controllers![0], catalog.LoadVerified().Controllers![0]);
    }

    // Deepest bracket nesting of a document whose strings hold no brackets.
    private static int NestingDepth(string json)
    {
        // Opening brackets add 1 and closing ones take 1 off while the peak is kept, so {"a":[1]}
        // gives 2 and a bare number gives 0.
        int depth = 0, deepest = 0;
        foreach (char c in json)
        {
            depth += c is '{' or '[' ? 1 : c is '}' or ']' ? -1 : 0;
            deepest = Math.Max(deepest, depth);
        }
        return deepest;
    }
}
