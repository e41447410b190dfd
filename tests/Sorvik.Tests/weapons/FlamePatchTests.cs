using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Tests.Combat;
using Sorvik.Weapons;
using static Sorvik.Tests.Weapons.FirePatchRig;

namespace Sorvik.Tests.Weapons;

/// <summary>A fire patch's life on a surface: its countdown, its removal, its anchor and what it follows.</summary>
public sealed class FlamePatchTests : IDisposable
{
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    private static int FramesFor(float seconds) => (int)MathF.Round(seconds * 60f);

    // Without particles a patch goes the frame its countdown reaches 0; with them it goes out then and is removed
    // once its longest particle lifetime has passed. A duration below 0.1 s burns 0.1 s.
    [Theory]
    [InlineData(0.5f, 0f, 0.5f)]
    [InlineData(0.02f, 0f, 0.1f)]
    [InlineData(0.5f, 0.4f, 0.9f)]
    public void APatchIsRemovedWhenItsCountdownPassesItsParticlesLifetime(float duration, float particleLifetime, float removedAt)
    {
        var crate = Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        var patch = Burn(crate.Transform, new Vector3(0f, 1.2f, 0f), duration, particleLifetime);

        rig.Frames(FramesFor(removedAt) - 2);
        Assert.False(patch.SceneObject.IsDestroyed);
        if (particleLifetime > 0f)
        {
            Assert.False(patch.IsFlameActive);
            Assert.False(patch.ps!.IsEmitting);
        }
        rig.Frames(4);
        Assert.True(patch.SceneObject.IsDestroyed);
    }

    [Fact]
    public void APatchWhoseLimbIsDestroyedGoesOutTheNextFrameAndIsRemovedAfterItsParticles()
    {
        var body = new SceneObject("Prop").Transform;
        var limb = Box(new Vector3(0f, 1f, 0f), new Vector3(0.2f, 0.6f, 0.2f), "Limb");
        limb.Transform.SetParent(body, worldPositionStays: true);
        var patch = Burn(limb.Transform, new Vector3(0.2f, 1f, 0f), duration: 10f, particleLifetime: 0.3f);
        rig.Frames(5);
        Assert.True(patch.IsFlameActive && patch.ps!.IsEmitting);

        EngineObject.DestroyImmediate(limb.SceneObject);
        rig.Frames(1);
        Assert.False(patch.IsFlameActive);
        Assert.False(patch.ps!.IsEmitting);
        rig.Frames(FramesFor(0.3f) - 2);
        Assert.False(patch.SceneObject.IsDestroyed);
        rig.Frames(4);
        Assert.True(patch.SceneObject.IsDestroyed);
    }

    // A normal that is zero, not finite or too short to trust gives way to the direction from the collider's
    // centre to the surface point; the patch sits 0.01 m times its presentation scale out along it, and follows.
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(float.NaN, 0f, 0f, 1f)]
    [InlineData(0.001f, 0f, 0.005f, 1f)]
    [InlineData(0f, 0f, 0f, 0.2f)]
    [InlineData(0f, float.PositiveInfinity, 0f, 0.2f)]
    public void AnUnusableNormalSetsThePatchOffTheSurfaceAlongTheDirectionFromTheCentre(float nx, float ny, float nz, float scale)
    {
        var crate = Box(new Vector3(2f, 1f, 0f), Vector3.One);
        var hit = new Vector3(2.3f, 1.6f, 0.1f);
        var surface = new Vector3(2.3f, 1.5f, 0.1f);
        var expected = surface + Vector3.Normalize(surface - new Vector3(2f, 1f, 0f)) * (0.01f * scale);

        var patch = Burn(crate.Transform, hit, normal: new Vector3(nx, ny, nz), scale: scale);
        Assert.Equal(scale, patch.BattlePresentationScale);
        Assert.True(Vector3.Distance(expected, patch.Transform.Position) < 1e-5f, $"at {patch.Transform.Position}, expected {expected}");
        Assert.True(Vector3.Distance(expected, patch.CurrentAnchorWorldPosition) < 1e-5f);

        // After the late step the patch is where its anchor went with the object.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        crate.Transform.SetPositionAndRotation(new Vector3(2f, 1f, 3f), turn);
        rig.Frames(1);
        var moved = new Vector3(2f, 1f, 3f) + Vector3.Transform(expected - new Vector3(2f, 1f, 0f), turn);
        Assert.True(Vector3.Distance(moved, patch.Transform.Position) < 1e-4f, $"at {patch.Transform.Position}, expected {moved}");
    }

    // When the battle scales change, a patch spawned at a stored scale keeps it and one without follows the world
    // effect scale; patches already removed are passed over.
    [Fact]
    public void RefreshingTheBattleScalesKeepsStoredScalesAndMovesTheRestToTheWorldScale()
    {
        var crate = Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        var stored = Burn(crate.Transform, new Vector3(0f, 1.2f, 0f), scale: 0.5f);
        var plain = Burn(crate.Transform, new Vector3(0.2f, 1.2f, 0f));
        var removed = Burn(crate.Transform, new Vector3(-0.2f, 1.2f, 0f));
        EngineObject.DestroyImmediate(removed.SceneObject);
        try
        {
            Sorvik.Combat.Cheats.CheatSettings.SetSessionValue("cheat_toy_army", true);
            FlameEffectScript.RefreshAllBattleScaleEffects();
            Assert.Equal(new Vector3(0.5f), stored.Transform.LocalScale);
            Assert.Equal(new Vector3(0.2f), plain.Transform.LocalScale);
            Assert.Equal(0.2f, plain.BattlePresentationScale);

            Sorvik.Combat.Cheats.CheatSettings.SetSessionValue("cheat_toy_army", false);
            FlameEffectScript.RefreshAllBattleScaleEffects();
            Assert.Equal(new Vector3(0.5f), stored.Transform.LocalScale);
            Assert.Equal(Vector3.One, plain.Transform.LocalScale);
        }
        finally
        {
            Sorvik.Combat.Cheats.CheatSettings.SetSessionValue("cheat_toy_army", false);
        }
    }
}
