/*
 * Tests an animator that is driven by explicit Play and Update calls. Pack writes a small binary
 * clip pack in memory, and Make reads it back, builds a three-object hierarchy and attaches a
 * controller with one layer. The clips only turn the spine about Y, so SpineDegrees can read the
 * playing state and its time back as a single angle. The humanoid test uses MakeHumanoid instead,
 * which builds its objects from a rig fixture. The engine runtime is global and is reset around
 * every test.
 */
using System.Numerics;
using System.Text;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Tests.Animation;

/// <summary>
/// An animator evaluated by hand: a state played at a normalised time and written with a zero-time update, the
/// clips a state plays, events, keep-state-on-disable across a disable, and humanoid bone lookup.
/// </summary>
public sealed class AnimatorManualEvaluationTests : IDisposable
{
    /// <summary>
    /// Paths are relative to the animator's object, which is the empty one. Make creates objects
    /// with the same names, so the two must be changed together.
    /// </summary>
    private static readonly string[] Bones = ["", "Hips", "Hips/Spine"];

    /// <summary>
    /// xUnit creates a new instance for each test case, so this and Dispose run around every single
    /// one and no scene objects carry over.
    /// </summary>
    public AnimatorManualEvaluationTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    // Clips that turn the spine about Y from 0 to Degrees over their length.
    private static byte[] Pack(params (string Name, float Duration, float Degrees, (float Time, string Function)[] Events)[] clips)
    {
        // The order and width of the writes are the format that AnimationClipPack.Read expects.
        // Changing an int to a ushort, or swapping two writes, shifts everything after it.
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s, Encoding.UTF8);
        w.Write(0x4E415653u);
        w.Write(1);
        w.Write(Bones.Length);
        foreach (var b in Bones)
        {
            w.Write(b);
        }
        w.Write(clips.Length);
        foreach (var c in clips)
        {
            // A clip is built in its own buffer because its length in bytes is written ahead of
            // it.
            using var body = new MemoryStream();
            using var b = new BinaryWriter(body, Encoding.UTF8);
            b.Write(c.Name);
            b.Write(c.Duration);
            b.Write((byte)0);
            b.Write(1f / c.Duration);
            b.Write(2);
            b.Write(3);
            b.Write(1);
            b.Write((ushort)2);
            b.Write((byte)1);
            // Two rotations are written, the start at 0 and the end at Degrees, each as X, Y, Z,
            // W. For Climb that is 0 and 80 degrees, so a quarter of the way is about 20.
            foreach (float deg in new[] { 0f, c.Degrees })
            {
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathF.PI / 180f);
                b.Write(q.X);
                b.Write(q.Y);
                b.Write(q.Z);
                b.Write(q.W);
            }
            b.Write(c.Events.Length);
            foreach (var (time, function) in c.Events)
            {
                b.Write(time);
                b.Write(function);
                b.Write(0f);
            }
            // Flushed before the length is read, so that the length and the copied bytes cover the
            // whole body.
            b.Flush();
            w.Write((int)body.Length);
            w.Write(body.ToArray());
        }
        w.Flush();
        return s.ToArray();
    }

    /// <summary>
    /// Records the function names of the events it gets, in order of arrival. It sits on the same
    /// object as the animator.
    /// </summary>
    private sealed class Receiver : Component, IAnimationEventReceiver
    {
        public readonly List<string> Events = new();

        public void OnAnimationEvent(AnimationEvent animationEvent) => Events.Add(animationEvent.FunctionName);
    }

    // Layer "LowerBodyLayer": an idle, a climb of 4 s at speed 0.5 with an event at 1 s, and a blend of two clips.
    private static (Animator Animator, Transform Spine, Receiver Receiver) Make()
    {
        var pack = AnimationClipPack.Read(Pack(("Idle", 2f, 10, []), ("Climb", 4f, 80, [(1f, "Grip")]), ("Fwd", 1f, 20, []), ("Bwd", 1f, 30, [])), "test.anim");
        var parameters = new List<AnimatorParameterDefinition> { new("X", AnimatorParameterType.Float, 0), new("Y", AnimatorParameterType.Float, 0) };
        // Climb runs at half speed, so its 4 s clip takes 8 s to play. Move has no clip of its own
        // but a list of five entries, in which Fwd and Bwd appear twice.
        var states = new List<StateDefinition>
        {
            new("Idle", "Idle", null, 0, 1, null),
            new("Climb", "Climb", null, 0, 0.5f, null),
            new("Move", null, ["Idle", "Fwd", "Bwd", "Fwd", "Bwd"], 1, 1, null),
        };
        var definition = new ControllerDefinition("Test", parameters, [new LayerDefinition("LowerBodyLayer", 1, null, "Idle", states, [])]);
        var root = new SceneObject("Unit");
        var hips = new SceneObject("Hips");
        hips.Transform.SetParent(root.Transform, false);
        var spine = new SceneObject("Spine");
        spine.Transform.SetParent(hips.Transform, false);
        var animator = root.AddComponent<Animator>();
        var receiver = root.AddComponent<Receiver>();
        animator.Controller = new AnimatorControllerAsset(definition, pack).Instantiate();
        return (animator, spine.Transform, receiver);
    }

    /// <summary>
    /// A turn by a about Y has Y = sin(a/2) and W = cos(a/2), so twice the arctangent gives a back:
    /// 0.342 and 0.940 give 40 degrees. This holds only while the spine turns about no other axis.
    /// </summary>
    private static float SpineDegrees(Transform spine) => 2f * MathF.Atan2(spine.LocalRotation.Y, spine.LocalRotation.W) * 180f / MathF.PI;

    /// <summary>
    /// The expected angle is the time multiplied by Climb's 80 degrees, so 0.25 gives 20. The state
    /// may be named with or without its layer. At 0.25 the start falls exactly on the event at 1 s,
    /// and that event must still not be sent.
    /// </summary>
    [Theory]
    [InlineData("LowerBodyLayer.Climb", 0.25f, 20f)]
    [InlineData("Climb", 0.5f, 40f)]
    [InlineData("LowerBodyLayer.Climb", 0.999f, 79.92f)]
    public void APlayedStateIsWrittenAtItsTimeByAZeroTimeUpdate(string state, float time, float degrees)
    {
        var (animator, spine, receiver) = Make();
        // Puts the default state, Idle, at its start, which gives the known angle of 0 to compare
        // with.
        animator.Update(0f);
        Assert.Equal(0f, SpineDegrees(spine), 2);

        Assert.True(animator.Play(state, 0, time));
        // Nothing is written before the evaluation.
        Assert.Equal(0f, SpineDegrees(spine), 2);
        animator.Update(0f);

        // Keys blend by normalised linear interpolation, a little off the even angle between them.
        Assert.InRange(SpineDegrees(spine), degrees - 1f, degrees + 1f);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        // The full path is reported even when the state was played by its short name.
        Assert.True(info.Is(AnimatorHash.Of("LowerBodyLayer.Climb")));
        Assert.Equal(time, info.NormalizedTime, 5);
        Assert.False(animator.IsInTransition(0));
        // An event the start time has passed is not sent, by the play or by the zero-time update.
        Assert.Empty(receiver.Events);
    }

    /// <summary>
    /// The accepted Play at 0.5 comes first, so a refused call that still altered something would
    /// move the spine away from 40 degrees.
    /// </summary>
    [Fact]
    public void AnUnknownStateOrLayerOrATimeThatIsNotFiniteChangesNothing()
    {
        var (animator, spine, _) = Make();
        Assert.True(animator.Play("Climb", 0, 0.5f));
        // Three separate reasons for refusal: no such state, no such layer (only layer 0 exists),
        // and a time that is not a number although the state exists.
        Assert.False(animator.Play("LowerBodyLayer.Vault", 0, 0.1f));
        Assert.False(animator.Play("Climb", 1, 0.1f));
        Assert.False(animator.Play("Idle", 0, float.NaN));
        animator.Update(0f);
        Assert.Equal(40f, SpineDegrees(spine), 1);
        Assert.True(animator.HasState(0, AnimatorHash.Of("LowerBodyLayer.Climb")));
        // The layer name is part of the path, so the right state under another layer's name is not
        // found. A layer index out of range gives false and does not throw.
        Assert.False(animator.HasState(0, AnimatorHash.Of("Base.Climb")));
        Assert.False(animator.HasState(3, AnimatorHash.Of("Climb")));
        // An animator without a controller refuses the call in the same way.
        Assert.False(new SceneObject("Bare").AddComponent<Animator>().Play("Climb", 0, 0f));
    }

    [Fact]
    public void ClipInfoNamesTheOneClipOfAClipStateAndTheWeightedClipsOfABlend()
    {
        var (animator, _, _) = Make();
        animator.Play("Climb", 0, 0f);
        // No update has run since Play, so the clip info must already describe the state just
        // played.
        Assert.Equal(1, animator.GetCurrentAnimatorClipInfoCount(0));
        var clip = animator.GetCurrentAnimatorClipInfo(0, 0);
        Assert.Equal("Climb", clip.Clip!.Name);
        Assert.Equal(1f, clip.Weight);
        // The state's playing time is its clip's length over its speed.
        var info = animator.GetCurrentAnimatorStateInfo(0);
        // 4 s of clip at speed 0.5 make 8 s.
        Assert.Equal(8f, clip.Clip.Duration / info.Speed, 4);

        animator.Play("Move", 0, 0f);
        animator.SetFloat("Y", 0.5f);
        int count = animator.GetCurrentAnimatorClipInfoCount(0);
        // Only two of the five entries are listed at X = 0 and Y = 0.5, and their weights must add
        // up to 1.
        Assert.Equal(2, count);
        float total = 0f;
        for (int i = 0; i < count; i++)
        {
            total += animator.GetCurrentAnimatorClipInfo(0, i).Weight;
        }
        Assert.Equal(1f, total, 4);
        // Valid indices end at count - 1, so the count itself is the first one that must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetCurrentAnimatorClipInfo(0, count));
    }

    /// <summary>
    /// Half of Climb is 40 degrees. If the state is kept, the angle survives the disable; otherwise
    /// the animator starts over and the spine is back at 0.
    /// </summary>
    [Theory]
    [InlineData(true, 40f)]
    [InlineData(false, 0f)]
    public void KeepStateOnDisableDecidesWhetherAnEnableStartsOver(bool keep, float degreesAfter)
    {
        var (animator, spine, _) = Make();
        animator.KeepAnimatorStateOnDisable = keep;
        animator.Play("Climb", 0, 0.5f);
        animator.Update(0f);
        // No update runs between the two assignments, so the setter itself has to react to the
        // change.
        animator.Enabled = false;
        animator.Enabled = true;
        animator.Update(0f);
        Assert.Equal(degreesAfter, SpineDegrees(spine), 1);
    }

    /// <summary>
    /// An update of 3 s at speed 0.5 advances the clip by 1.5 s. That passes the event at 1 s but
    /// stays short of the clip's 4 s end, so the event can come only once.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void EventsReachTheReceiversOnlyWhileTheAnimatorFiresThem(bool fire, int expected)
    {
        var (animator, _, receiver) = Make();
        animator.FireEvents = fire;
        animator.Play("Climb", 0, 0f);
        animator.Update(3f);
        Assert.Equal(expected, receiver.Events.Count);
    }

    /// <summary>
    /// Builds one object per fixture path and returns them by name. Entry 0 is the root, which
    /// carries the animator and is left out of the dictionary. A name that occurs twice would keep
    /// only the later object.
    /// </summary>
    private static (Animator Animator, Dictionary<string, Transform> ByName) MakeHumanoid(HumanoidRigFixture fixture)
    {
        var root = new SceneObject("Rig");
        var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        var made = new Transform[fixture.Paths.Count];
        made[0] = root.Transform;
        for (int i = 1; i < fixture.Paths.Count; i++)
        {
            // Takes the part after the last slash. Without a slash LastIndexOf gives -1, so the
            // slice starts at 0 and keeps the whole path.
            string name = fixture.Paths[i][(fixture.Paths[i].LastIndexOf('/') + 1)..];
            var o = new SceneObject(name);
            // The parent must already have been made, so the fixture has to list parents before
            // their children.
            o.Transform.SetParent(made[fixture.Parents[i]], false);
            made[i] = o.Transform;
            byName[name] = o.Transform;
        }
        var animator = root.AddComponent<Animator>();
        animator.Avatar = fixture.Describe();
        return (animator, byName);
    }

    /// <summary>
    /// Most of the object names differ from the role, such as Shoulder_L for LeftUpperArm, so the
    /// lookup must go through the avatar and cannot match on the enum's name.
    /// </summary>
    [Theory]
    [InlineData(HumanBodyBones.Hips, "Hips")]
    [InlineData(HumanBodyBones.Spine, "Spine_01")]
    [InlineData(HumanBodyBones.Head, "Head")]
    [InlineData(HumanBodyBones.LeftUpperArm, "Shoulder_L")]
    [InlineData(HumanBodyBones.LeftLowerArm, "Elbow_L")]
    [InlineData(HumanBodyBones.RightHand, "Hand_R")]
    [InlineData(HumanBodyBones.LeftFoot, "Ankle_L")]
    [InlineData(HumanBodyBones.RightLowerLeg, "LowerLeg_R")]
    public void HumanoidBonesAreFoundByTheirRoleBelowTheAnimator(HumanBodyBones bone, string name)
    {
        var (animator, byName) = MakeHumanoid(new HumanoidRigFixture());
        Assert.True(animator.IsHuman);
        Assert.Same(byName[name], animator.GetBoneTransform(bone));

        // A rig object that is gone is not found; an animator without a humanoid avatar finds nothing.
        byName[name].SetParent(null, false);
        // The object still exists but is no longer below the animator, so an answer remembered
        // from the first lookup would be wrong here.
        Assert.Null(animator.GetBoneTransform(bone));
        animator.Avatar = null;
        Assert.False(animator.IsHuman);
        // Asks for the hips because they are still attached in all cases but the first, so there
        // only the missing avatar can explain the null.
        Assert.Null(animator.GetBoneTransform(HumanBodyBones.Hips));
    }
}
