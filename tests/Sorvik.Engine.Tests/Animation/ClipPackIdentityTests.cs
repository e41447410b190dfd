/*
 * Writes clip packs in memory with Pack, reads them back through AnimationClipPack.Read and checks
 * which clips can be found by name or by key, the source guid and local id joined by a colon.
 * Further tests build controller assets on such packs with OneLayer and use Play to see which clip
 * really turns a spine object. Log messages above or below Info are collected in problems, so a
 * test can tell whether a controller complained about a reference.
 */
using System.Numerics;
using System.Text;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Engine.Tests.Animation;

/// <summary>Clip packs keyed by source identity: repeated names, keys in controllers, refused identities.</summary>
public sealed class ClipPackIdentityTests : IDisposable
{
    /// <summary>
    /// Play names its objects after these paths, with the empty one for the root; index 2 is the
    /// spine that the clips turn.
    /// </summary>
    private static readonly string[] Bones = ["", "Hips", "Hips/Spine"];
    /// <summary>
    /// Written in lower case, the form in which keys are reported; tests look them up in upper case
    /// as well.
    /// </summary>
    private const string GuidA = "0123456789abcdef0123456789abcdef", GuidB = "fedcba9876543210fedcba9876543210";
    private readonly List<string> problems = new();

    public ClipPackIdentityTests()
    {
        // Reset comes before subscribing and, in Dispose, after unsubscribing, so what it may log
        // stays out of problems.
        EngineRuntime.Reset();
        Log.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        EngineRuntime.Reset();
    }

    private void OnLog(LogLevel level, string text)
    {
        if (level != LogLevel.Info)
        {
            problems.Add(text);
        }
    }

    /// <summary>A one-bone clip that turns the spine to <paramref name="Degrees"/> about Y.</summary>
    private sealed record TestClip(string Name, string Guid, long LocalId, float Degrees, float Duration = 1f);

    /// <summary>
    /// Builds a version 2 file: a header with the version as its second number, the bone paths,
    /// then the clips, each preceded by its length in bytes. Nothing is checked here, so tests can
    /// write bad guids and ids.
    /// </summary>
    private static byte[] Pack(params TestClip[] clips)
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s, Encoding.UTF8);
        w.Write(0x4E415653u);
        w.Write(2);
        w.Write(Bones.Length);
        foreach (var b in Bones)
        {
            w.Write(b);
        }
        w.Write(clips.Length);
        foreach (var c in clips)
        {
            // Each clip goes to a stream of its own first, because its length has to be written
            // before it.
            using var body = new MemoryStream();
            using var b = new BinaryWriter(body, Encoding.UTF8);
            b.Write(c.Name);
            b.Write(c.Guid);
            b.Write(c.LocalId);
            b.Write(c.Duration);
            b.Write((byte)1);
            b.Write(1f / c.Duration);
            b.Write(2);
            b.Write(Bones.Length);
            b.Write(1);
            // Index of "Hips/Spine" in Bones.
            b.Write((ushort)2);
            b.Write((byte)1);
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, c.Degrees * MathF.PI / 180f);
            // The same rotation is written for both frames, so the clip shows its full angle at
            // whatever time it is sampled.
            for (int f = 0; f < 2; f++)
            {
                b.Write(q.X);
                b.Write(q.Y);
                b.Write(q.Z);
                b.Write(q.W);
            }
            b.Write(0);
            b.Flush();
            w.Write((int)body.Length);
            w.Write(body.ToArray());
        }
        w.Flush();
        return s.ToArray();
    }

    [Fact]
    public void TwoClipsOfOneNameAreFoundByKeyAndNeverByTheName()
    {
        // The two "Take" clips share local id 7 and differ by guid, while "Walk" shares GuidA and
        // differs by id, so neither half of a key is enough alone.
        var pack = AnimationClipPack.Read(Pack(new("Take", GuidA, 7, 10), new("Take", GuidB, 7, 20), new("Walk", GuidA, 8, 30)), "test.anim");
        Assert.Empty(pack.Errors);
        Assert.Equal(3, pack.Clips.Count);
        // A repeated name gives null instead of the first match, which would hide the ambiguity.
        Assert.Null(pack.Find("Take"));
        Assert.True(pack.IsRepeatedName("Take"));
        var first = pack.Find(GuidA + ":7")!;
        // Guids match in either case. GuidB contains letters, so upper case really changes the
        // text.
        var second = pack.Find(GuidB.ToUpperInvariant() + ":7")!;
        Assert.Equal((GuidA, 7L, GuidA + ":7"), (first.SourceGuid, first.SourceLocalId, first.Key));
        Assert.NotSame(first, second);
        Assert.Same(second, pack.FindByKey(GuidB.ToUpperInvariant(), 7));
        // A name used once and its key lead to the same clip object.
        Assert.Same(pack.Find("Walk"), pack.Find(GuidA + ":8"));
        Assert.False(pack.IsRepeatedName("Walk"));
        // Texts that only look like keys find nothing.
        Assert.All(new[] { GuidA + ":0", GuidA + ":", GuidA + ":7x", GuidA[..31] + ":7", GuidA + "7", GuidA + ": 7" }, k => Assert.Null(pack.Find(k)));
        Assert.Null(pack.FindByKey(GuidA, 0));
    }

    /// <summary>
    /// In order: 31 digits, a last character that is not hex, a local id of 0, a key already taken,
    /// and that same key in upper case, which the error reports in lower case.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcde", 7, "not 32 hex digits")]
    [InlineData("0123456789abcdef0123456789abcdeg", 7, "not 32 hex digits")]
    [InlineData(GuidA, 0, "local id of 0")]
    [InlineData(GuidA, 5, "a second clip with the key " + GuidA + ":5")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", 5, "a second clip with the key " + GuidA + ":5")]
    public void ABadOrRepeatedIdentityRefusesOnlyThatClip(string guid, long localId, string reason)
    {
        // The bad clip sits between two good ones, so "After" shows that reading goes on past a
        // refusal.
        var pack = AnimationClipPack.Read(Pack(new("Keep", GuidA, 5, 10), new("Bad", guid, localId, 20), new("After", GuidB, 1, 30)), "test.anim");
        Assert.Equal(["Keep", "After"], pack.Clips.Select(c => c.Name));
        var error = Assert.Single(pack.Errors);
        Assert.StartsWith("test.anim: clip 'Bad' refused: ", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void AnUnknownVersionIsRefusedWithItsNumber()
    {
        var data = Pack(new TestClip("Keep", GuidA, 5, 10));
        // Byte 4 is the low byte of the little-endian version that follows the first four bytes,
        // so this turns 2 into 3.
        data[4] = 3;
        Assert.Contains("version 3", Assert.Throws<InvalidDataException>(() => AnimationClipPack.Read(data, "test.anim")).Message);
    }

    /// <summary>
    /// Two states and no transitions: the layer stays in its default state "Idle", so only the idle
    /// reference shows in the pose, while the blended clips of "Move" are merely resolved.
    /// </summary>
    private static ControllerDefinition OneLayer(string idle, params string[] clips) =>
        new("Test", [new AnimatorParameterDefinition("X", AnimatorParameterType.Float, 0), new AnimatorParameterDefinition("Y", AnimatorParameterType.Float, 0)],
            [new LayerDefinition("Base", 1, null, "Idle", [new StateDefinition("Idle", idle, null, 0, 1, null), new StateDefinition("Move", null, clips, 0.5f, 1, null)], [])]);

    /// <summary>
    /// Builds the objects the bone paths name, assigns the controller, advances it by 0.1 and
    /// returns the spine, whose local rotation tells which clip played.
    /// </summary>
    private static Transform Play(AnimatorControllerAsset asset)
    {
        var root = new SceneObject("Unit");
        var hips = new SceneObject("Hips");
        hips.Transform.SetParent(root.Transform, false);
        var spine = new SceneObject("Spine");
        spine.Transform.SetParent(hips.Transform, false);
        root.AddComponent<Animator>().Controller = asset.Instantiate();
        root.GetComponent<Animator>()!.Update(0.1f);
        return spine.Transform;
    }

    // A controller names a clip whose name repeats by its key; the repeated name itself resolves to nothing, so
    // the state holds the rest pose and the controller says which reference it could not use.
    [Fact]
    public void AControllerPlaysAClipNamedByKeyAndRefusesARepeatedName()
    {
        var pack = AnimationClipPack.Read(Pack(new("Take", GuidA, 7, 10), new("Take", GuidB, 7, 40), new("Walk", GuidA, 8, 30)), "test.anim");
        var byKey = new AnimatorControllerAsset(OneLayer(GuidB + ":7", "Walk", "Walk", "Walk", "Walk", "Walk"), pack);
        // Checked before the second asset is made, as that one does log a problem.
        Assert.Empty(problems);
        var spine = Play(byKey);
        // 40 degrees belongs to GuidB's clip; GuidA's "Take" would give 10.
        Assert.True(Quaternion.Dot(spine.LocalRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40 * MathF.PI / 180f)) > 0.99999f);

        var byName = new AnimatorControllerAsset(OneLayer("Take", "Walk", "Walk", "Walk", "Walk", "Walk"), pack);
        Assert.Contains(problems, p => p.Contains("'Take'"));
        Assert.Equal(Quaternion.Identity, Play(byName).LocalRotation);
    }

    [Fact]
    public void AnimationClipsListsEveryPlayedClipOnceInFirstUseOrder()
    {
        var pack = AnimationClipPack.Read(Pack(new("A", GuidA, 1, 10), new("B", GuidA, 2, 20), new("C", GuidA, 3, 30), new("Unused", GuidA, 4, 40)), "test.anim");
        // Idle uses C; Move uses A, B by its key, C again, a missing name and A again. Without
        // repeats and the missing one that leaves C, A, B, and "Unused" is not listed because no
        // state refers to it.
        var asset = new AnimatorControllerAsset(OneLayer("C", "A", GuidA + ":2", "C", "Missing", "A"), pack);
        Assert.Equal(["C", "A", "B"], asset.AnimationClips.Select(c => c.Name));
        Assert.Same(pack.Find("B"), asset.AnimationClips[2]);
    }

    [Fact]
    public void AControllersSourcePathIsReadWhenGivenAndEmptyOtherwise()
    {
        const string json = """
            {"format":"sorvik.animator","version":1,"controllers":[
              {"name":"WithSource","source":"Assets/Animations/Example.controller","parameters":[],"layers":[{"name":"Base","weight":1,"defaultState":"Idle","states":[{"name":"Idle","clip":"A"}],"transitions":[]}]},
              {"name":"Plain","parameters":[],"layers":[{"name":"Base","weight":1,"defaultState":"Idle","states":[{"name":"Idle","clip":"A"}],"transitions":[]}]}]}
            """;
        var all = ControllerDefinition.ReadAll(Encoding.UTF8.GetBytes(json), "controllers.json");
        // The second controller has no "source" entry and must yield an empty string, not null.
        Assert.Equal(["Assets/Animations/Example.controller", ""], all.Select(c => c.SourcePath));
        var pack = AnimationClipPack.Read(Pack(new TestClip("A", GuidA, 1, 10)), "test.anim");
        Assert.Equal("Assets/Animations/Example.controller", new AnimatorControllerAsset(all[0], pack).SourcePath);
    }
}
