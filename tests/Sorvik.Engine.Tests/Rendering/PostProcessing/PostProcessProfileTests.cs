/*
 * Checks the data side of post-processing: effect settings, the profiles that hold them and the
 * volumes that refer to a profile. The common thread is ownership. A clone or copy must share no
 * parameter with its source, and a volume works on the shared profile until its own copy is asked
 * for. The last tests cover how destroyed objects compare with null and how copies made at run
 * time are numbered.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.PostProcessing;
using Sorvik.Engine.Tests.TestSupport;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Tests.Rendering.PostProcessing;

public sealed class PostProcessProfileTests
{
    public PostProcessProfileTests() => Frames.StartClean();

    [Fact]
    public void NewSettingsAreEnabledWithNothingElseOverridden()
    {
        var s = new Bloom();
        Assert.True(s.active);
        Assert.True(s.enabled.overrideState);
        Assert.True(s.enabled.value);
        // The nine parameters include the enabled switch, which has to come first. The loop below
        // therefore starts at 1 and expects no override in the other eight.
        Assert.Equal(9, s.Parameters.Count);
        Assert.Same(s.enabled, s.Parameters[0]);
        for (int i = 1; i < s.Parameters.Count; i++) Assert.False(s.Parameters[i].overrideState);
    }

    [Fact]
    public void CloneCopiesValuesFlagsNameAndSwitchButSharesNothing()
    {
        var s = new ColorGrading { Name = "Grade", Hidden = true, active = false };
        s.tonemapper.Override(Tonemapper.ACES);
        s.lift.Override(new Vector4(1f, 0.9f, 0.8f, -0.1f));
        // Assigning the value directly leaves the override flag off. The clone must carry value
        // and flag separately, so the red filter arrives without becoming an override.
        s.colorFilter.value = new EngineColor(1f, 0f, 0f); // set but not overriding
        var c = (ColorGrading)s.Clone();
        Assert.NotSame(s, c);
        Assert.Equal("Grade", c.Name);
        Assert.True(c.Hidden);
        Assert.False(c.active);
        Assert.Equal(Tonemapper.ACES, c.tonemapper.value);
        Assert.True(c.tonemapper.overrideState);
        Assert.Equal(new Vector4(1f, 0.9f, 0.8f, -0.1f), c.lift.value);
        Assert.Equal(new EngineColor(1f, 0f, 0f), c.colorFilter.value);
        Assert.False(c.colorFilter.overrideState);
        // Each parameter is an object of its own, so a single shared one would let an edit of the
        // copy write into the source.
        for (int i = 0; i < s.Parameters.Count; i++) Assert.NotSame(s.Parameters[i], c.Parameters[i]);
        // Editing the copy leaves the original alone.
        c.saturation.Override(80f);
        Assert.False(s.saturation.overrideState);
        Assert.Equal(0f, s.saturation.value);
    }

    [Fact]
    public void CopyFromRefusesAnotherKind()
    {
        // The source must be of the same kind as the target, since the parameter lists of two
        // kinds do not correspond.
        Assert.Throws<ArgumentException>(() => new Bloom().CopyFrom(new Vignette()));
    }

    [Fact]
    public void AProfileHoldsOneSettingsObjectPerKind()
    {
        var p = new PostProcessProfile { Name = "look" };
        var b = p.AddSettings<Bloom>();
        Assert.True(p.HasSettings<Bloom>());
        Assert.False(p.HasSettings<Vignette>());
        Assert.True(p.TryGetSettings<Bloom>(out var found));
        Assert.Same(b, found);
        // Both ways of adding refuse a second object of a kind by throwing. Removing is milder: it
        // returns false when the kind is not there.
        Assert.Throws<InvalidOperationException>(() => p.AddSettings<Bloom>());
        Assert.Throws<InvalidOperationException>(() => p.AddSettings(new Bloom()));
        Assert.True(p.RemoveSettings<Bloom>());
        Assert.False(p.RemoveSettings<Bloom>());
        Assert.Empty(p.Settings);
    }

    [Fact]
    public void AProfileCopyHasItsOwnSettingsInTheSameOrder()
    {
        var p = new PostProcessProfile { Name = "look" };
        p.AddSettings<Vignette>().intensity.Override(0.4f);
        p.AddSettings<Bloom>().diffusion.Override(5f);
        var copy = p.Copy();
        Assert.Equal("look", copy.Name);
        Assert.Equal(2, copy.Settings.Count);
        // Vignette was added before Bloom, and the copy must keep that order.
        Assert.IsType<Vignette>(copy.Settings[0]);
        Assert.IsType<Bloom>(copy.Settings[1]);
        Assert.NotSame(p.Settings[1], copy.Settings[1]);
        copy.GetSetting<Bloom>()!.diffusion.Override(2f);
        Assert.Equal(5f, p.GetSetting<Bloom>()!.diffusion.value);
    }

    [Fact]
    public void AVolumesOwnProfileIsACopyMadeOnFirstUse()
    {
        var shared = new PostProcessProfile { Name = "look" };
        shared.AddSettings<Bloom>().intensity.Override(1f);
        var v = new SceneObject("v").AddComponent<PostProcessVolume>();
        v.sharedProfile = shared;
        Assert.False(v.HasInstantiatedProfile);
        // Reading ProfileRef gives the profile in force without making a copy, so the shared one
        // comes back here.
        Assert.Same(shared, v.ProfileRef);
        // Reading this property is what makes the copy. Later reads return the same object, and
        // from now on ProfileRef gives it in place of the shared profile.
        var own = v.profile!;
        Assert.True(v.HasInstantiatedProfile);
        Assert.NotSame(shared, own);
        Assert.Same(own, v.ProfileRef);
        own.GetSetting<Bloom>()!.intensity.Override(9f);
        Assert.Equal(1f, shared.GetSetting<Bloom>()!.intensity.value);
        Assert.Same(own, v.profile);
        // Setting null drops the volume's own copy, and the volume falls back to the shared
        // profile, which the edit to 9 never reached.
        v.profile = null;
        Assert.False(v.HasInstantiatedProfile);
        Assert.Same(shared, v.ProfileRef);
    }

    [Fact]
    public void DestroyedProfilesAndSettingsCompareAsAbsent()
    {
        var p = new PostProcessProfile();
        var b = p.AddSettings<Bloom>();
        p.DestroyWithSettings();
        // The variables still hold references, but the engine's comparison treats a destroyed
        // object as equal to null. Destroying the profile this way takes its settings along.
        Assert.True(p == null);
        Assert.True(b == null);
        var q = new PostProcessProfile();
        EngineObject.DestroyImmediate(q);
        Assert.False(q);
        var v = new SceneObject("v").AddComponent<PostProcessVolume>();
        v.sharedProfile = q;
        // Assert.Null looks at the plain reference, so ProfileRef has to return a real null for a
        // destroyed profile and not the dead object.
        Assert.Null(v.ProfileRef);
    }

    [Fact]
    public void CopiesMadeAtRunTimeDoNotShiftTheNumbersOfLaterObjects()
    {
        var shared = new PostProcessProfile();
        shared.AddSettings<Bloom>();
        shared.AddSettings<Vignette>();
        var v = new SceneObject("v").AddComponent<PostProcessVolume>();
        v.sharedProfile = shared;
        // The two probes measure how far the normal numbering moves while three kinds of run-time
        // copy are made between them: the volume's own profile, a profile copy and a settings
        // clone.
        int before = new SceneObject("probe").InstanceId;
        var own = v.profile!;
        _ = shared.Copy();
        _ = shared.Settings[0].Clone();
        int after = new SceneObject("probe").InstanceId;
        // Copies take their numbers from below zero, which keeps them out of the rising sequence
        // that scene objects use.
        Assert.True(own.InstanceId < 0);
        Assert.True(own.Settings[0].InstanceId < 0);
        // Two probes, two numbers apart at most (a scene object and its transform each take one).
        Assert.True(after - before <= 2, $"ids moved from {before} to {after}");
    }
}
