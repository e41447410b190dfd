/*
 * Checks the validation, frame-count and lookup rules of a bank of pose clips. A test starts from
 * a valid PoseBankFixture, edits its drafts if it wants a broken case, and then calls Build,
 * because the rules run on the built bank. ValidateUnqualified sorts its refusals into three
 * messages: completeness, bone topology and clip layout. It leaves the channels undecoded, so a
 * bad stream or pin shows up later, when a clip is read.
 */
using System.Runtime.InteropServices;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Graph;

namespace Sorvik.Tests.Crowd.Graph;

public sealed class AutomatedHumanPoseClipBankTests
{
    private const string Incomplete = "Incomplete or gameplay-admitted automated pose bank.";
    private const string Topology = "Automated pose bank topology changed.";
    private const string Layout = "Automated pose bank clip layout changed.";

    /// <summary>
    /// Assert.Throws matches the exact type, so a subclass such as ObjectDisposedException would
    /// fail here.
    /// </summary>
    private static string Failure(Action action) => Assert.Throws<InvalidOperationException>(action).Message;

    /// <summary>
    /// Each row breaks a bank that is otherwise valid, so the message shows which rule caught it.
    /// Parents come before children: bone 9 may not point at 9 or 10. The root, bone 0, has neither
    /// path nor parent, and the expected bone count is 58, which 57 paths or 59 baseline poses
    /// miss. A 1 s clip needs 241 frames, so 240 and 242 both fail.
    /// </summary>
    public static TheoryData<string, Action<PoseBankFixture>, string> BrokenBanks() => new()
    {
        { "schema 2", f => f.SchemaVersion = 2, Incomplete },
        { "qualified", f => f.Qualified = true, Incomplete },
        { "unknown extraction tag", f => f.Extraction = "Other.v1", Incomplete },
        { "no catalog pin", f => f.Catalog = "", Incomplete },
        { "no inventory pin", f => f.Inventory = "", Incomplete },
        { "no engine version", f => f.Engine = "", Incomplete },
        { "57 bone paths", f => f.Paths = f.Paths[..57], Incomplete },
        { "59 baseline poses", f => f.Baseline = [.. f.Baseline, default], Incomplete },
        { "no clips", f => f.Clips.Clear(), Incomplete },
        { "root has a path", f => f.Paths[0] = "Root", Topology },
        { "root has a parent", f => f.Parents[0] = 0, Topology },
        { "a bone is its own parent", f => f.Parents[9] = 9, Topology },
        { "a parent follows its child", f => f.Parents[9] = 10, Topology },
        { "a bone without a path", f => f.Paths[9] = null, Topology },
        { "a 1 s clip of 240 frames", f => { f.Clips[1].Duration = 1f; f.Clips[1].Frames = 240; }, Layout },
        { "a 1 s clip of 242 frames", f => { f.Clips[1].Duration = 1f; f.Clips[1].Frames = 242; }, Layout },
        { "a repeated key", f => { f.Clips[1].Guid = f.Clips[0].Guid; f.Clips[1].LocalId = f.Clips[0].LocalId; }, Layout },
        { "an empty GUID", f => f.Clips[1].Guid = "", Layout },
        { "an empty path", f => f.Clips[1].Path = "", Layout },
        { "an empty channel pin", f => f.Clips[1].Pin = "", Layout },
        { "zero duration", f => f.Clips[1].Duration = 0f, Layout },
        { "NaN duration", f => f.Clips[1].Duration = float.NaN, Layout },
        { "120 Hz", f => f.Clips[1].SampleRate = 120f, Layout },
        { "one frame", f => { f.Clips[1].Duration = 0.001f; f.Clips[1].Frames = 1; }, Layout },
        { "no stream and no table", f => f.Clips[1].Deflated = [], Layout },
    };

    [Theory]
    [MemberData(nameof(BrokenBanks))]
    public void ValidationRaisesTheFirstBrokenRule(string name, Action<PoseBankFixture> mutate, string message)
    {
        var fixture = new PoseBankFixture(3);
        mutate(fixture);
        Assert.True(message == Failure(() => fixture.Build().ValidateUnqualified()), name);
    }

    [Fact]
    public void AValidBankPassesWithOrWithoutTheExtractionTagAndDecodesNothing()
    {
        var fixture = new PoseBankFixture(3);
        var bank = fixture.Build();
        bank.ValidateUnqualified();
        Assert.All(bank.Clips!, clip => Assert.False(clip!.IsDecoded));
        // An empty tag passes, while an unknown one is refused by a row above. The bank has to be
        // built again to pick up the change.
        fixture.Extraction = "";
        fixture.Build().ValidateUnqualified();
    }

    [Theory]
    [InlineData(1.0f, 241)]
    [InlineData(0.125f, 31)]
    [InlineData(0.001f, 2)]
    public void FramesAreTheCeilingOfDurationAt240HzPlusOne(float duration, int frames)
    {
        // For 0.125 s the count is ceil(30) + 1 = 31, and for 0.001 s it is ceil(0.24) + 1 = 2, so
        // even a very short clip has a first and a last frame.
        Assert.Equal(frames, AutomatedHumanPoseClipBank.ExpectedFrames(duration));
        var fixture = new PoseBankFixture(1);
        fixture.Clips[0].Duration = duration;
        fixture.Clips[0].Frames = frames;
        fixture.Build().ValidateUnqualified();
    }

    [Fact]
    public void AFrameCountBeyond32BitsIsAnOverflow()
    {
        var fixture = new PoseBankFixture(1);
        // Infinity has no int frame count, and 1e10 s needs about 2.4e12 frames, past the int
        // limit of 2147483647. Both raise OverflowException instead of the layout message.
        fixture.Clips[0].Duration = float.PositiveInfinity;
        Assert.Throws<OverflowException>(() => fixture.Build().ValidateUnqualified());
        fixture.Clips[0].Duration = 1e10f;
        Assert.Throws<OverflowException>(() => fixture.Build().ValidateUnqualified());
    }

    [Fact]
    public void FindReturnsTheFirstMatchAndNamesAMissingKey()
    {
        var bank = new PoseBankFixture(3).Build();
        var second = bank.Clips![1]!;
        Assert.Same(second, bank.Find(second.SourceGuid, second.SourceLocalId));
        // The GUID exists and only the local id is wrong, so a lookup that matched on the GUID
        // alone would fail this test.
        var missing = Assert.Throws<KeyNotFoundException>(() => bank.Find(second.SourceGuid, 5));
        Assert.Equal("Pose clip is absent from automated bank: " + second.SourceGuid + ":5", missing.Message);
        var empty = Assert.Throws<ArgumentException>(() => bank.Find("", second.SourceLocalId));
        Assert.Equal("guid", empty.ParamName);
        Assert.StartsWith("Missing clip GUID.", empty.Message);
    }
}
