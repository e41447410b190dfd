/*
 * Checks the muzzle flash, the queue that creates flashes ahead of use, and the flicker of a
 * light. Flash builds a real flash on a small gun hierarchy, and the tests step it with Advance.
 * The queue tests register counting Gun components with MuzzleFlashPrewarm and call Step by hand,
 * switching GameState between editing and play to change how the queue is worked off. The
 * performance tier, the game state and the queue are static, so the constructor resets the engine
 * before each test.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics;
using Sorvik.Weapons;

namespace Sorvik.Tests.Weapons;

public sealed class MuzzleFlashTests
{
    public MuzzleFlashTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
    }

    private static MuzzleFlash Flash()
    {
        var gun = new SceneObject("gun");
        var muzzle = new SceneObject("Muzzle");
        muzzle.Transform.SetParent(gun.Transform, worldPositionStays: false);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.05f, 0.7f);
        var template = new ObjectTemplate("flash", static o => o.AddComponent<MuzzleFlash>());
        return MuzzleFlash.Create(template, muzzle.Transform)!;
    }

    [Theory]
    [InlineData(100f, 0.05f)]
    [InlineData(10f, 0.017f)]
    public void AShotGrowsItsFlashToASizeSetByDamage(float damage, float full)
    {
        var flash = Flash();
        Assert.False(flash.SceneObject.ActiveSelf);
        // The flash carries the muzzle's own local offset. Placed at the origin of the muzzle it
        // would read zero.
        Assert.Equal(new Vector3(0f, 0.05f, 0.7f), flash.Transform.LocalPosition);
        flash.Enable(damage, 0, true);
        Assert.True(flash.SceneObject.ActiveSelf);
        Assert.Equal(full, flash.dmg_scale, 5);
        // The sizes run one step behind: an Advance shows the size for the time elapsed before it,
        // then adds its step. So 0.02 s still shows 0, the next step shows the size at 0.02 s,
        // 0.357 of full, and a step of zero shows full size. The step after that hides the flash.
        flash.Advance(0.02f);
        Assert.Equal(0f, flash.Transform.LocalScale.X);
        flash.Advance(0.0441f);
        Assert.Equal(full * 0.357f, flash.Transform.LocalScale.X, 3);
        flash.Advance(0f);
        Assert.Equal(full, flash.Transform.LocalScale.X, 4);
        flash.Advance(0.01f);
        Assert.False(flash.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Desktop shows a flash at level of detail 2 but not at 4, and a constrained device at 1 but
    /// not at 2. Off screen, even level 0 shows none.
    /// </summary>
    [Theory]
    [InlineData(RuntimePerformanceTier.Desktop, 2, true, true)]
    [InlineData(RuntimePerformanceTier.Constrained, 2, true, false)]
    [InlineData(RuntimePerformanceTier.Constrained, 1, true, true)]
    [InlineData(RuntimePerformanceTier.Desktop, 4, true, false)]
    [InlineData(RuntimePerformanceTier.Desktop, 0, false, false)]
    public void FlashesShowForNearOnScreenUnitsAndOnWeakDevicesOnlyNearer(RuntimePerformanceTier tier, int lod, bool onScreen, bool expected)
    {
        RuntimePerformanceProfile.Tier = tier;
        try
        {
            Assert.Equal(expected, MuzzleFlash.CanRender(lod, onScreen));
            var flash = Flash();
            flash.Enable(50f, lod, onScreen);
            Assert.Equal(expected, flash.SceneObject.ActiveSelf);
        }
        finally
        {
            // The tier is static, so it is put back even when an assertion throws.
            RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Desktop;
        }
    }

    private sealed class Gun : Component, IMuzzleFlashPrewarm
    {
        public int Calls;
        public int CallsForAnyView;
        /// <summary>
        /// Serves as both the result and didCreate. While it is false the queue sees a gun whose
        /// flash could not be made yet.
        /// </summary>
        public bool Ready = true;

        public bool TryPrewarmMuzzleFlash(out bool didCreate, bool anyView = false)
        {
            Calls++;
            CallsForAnyView += anyView ? 1 : 0;
            didCreate = Ready;
            return Ready;
        }
    }

    [Fact]
    public void ThePrewarmerMakesFourFlashesAFrameAndPlayMakesTheRestAtOnceAndEmptiesItsQueue()
    {
        GameState.EnableEditingMode();
        var guns = Enumerable.Range(0, 10).Select(i => new SceneObject("g" + i).AddComponent<Gun>()).ToList();
        foreach (var g in guns)
        {
            MuzzleFlashPrewarm.Register(g);
            // Registered twice on purpose: the queue must hold each gun once, so 10 are pending
            // and not 20.
            MuzzleFlashPrewarm.Register(g);
        }
        Assert.Equal(10, MuzzleFlashPrewarm.PendingCount);
        MuzzleFlashPrewarm.Instance!.Step();
        Assert.Equal(4, guns.Sum(g => g.Calls));
        Assert.Equal(6, MuzzleFlashPrewarm.PendingCount);
        GameState.DisableEditingMode();
        MuzzleFlashPrewarm.Instance!.Step();
        Assert.Equal(0, MuzzleFlashPrewarm.PendingCount);
        Assert.All(guns, g => Assert.Equal(1, g.Calls));
        // The six guns left over at play were tried with anyView set, while the four handled
        // during editing were not.
        Assert.Equal(6, guns.Sum(g => g.CallsForAnyView));
        MuzzleFlashPrewarm.Instance!.Step();
        Assert.Equal(10, guns.Sum(g => g.Calls));
        MuzzleFlashPrewarm.Register(guns[9]);
        Assert.Equal(0, MuzzleFlashPrewarm.PendingCount);
    }

    [Fact]
    public void GunsNotYetInAHandAtPlayAreTriedAgainForAFewFramesThenForgotten()
    {
        GameState.EnableEditingMode();
        var parked = new SceneObject("parked").AddComponent<Gun>();
        var loose = new SceneObject("loose").AddComponent<Gun>();
        MuzzleFlashPrewarm.Register(parked);
        MuzzleFlashPrewarm.Register(loose);
        // Set after registering, so that both guns are queued first and then fail their first try.
        parked.Ready = loose.Ready = false;
        // Restored in Play's own frame: the weapon is parked inactive until the next frame hands it over.
        parked.SceneObject.SetActive(false);
        GameState.DisableEditingMode();
        MuzzleFlashPrewarm.Instance!.Step();
        // An inactive gun is still tried, and a failed try keeps it in the queue.
        Assert.Equal(1, parked.Calls);
        parked.SceneObject.SetActive(true);
        parked.Ready = true;
        // Runs five steps more than the limit, to show that the tries stop. The parked gun
        // succeeds on its second try and leaves the queue. The loose one fails until its calls,
        // counting the step above, reach FramesAfterPlay, and is then dropped.
        for (int i = 0; i < MuzzleFlashPrewarm.FramesAfterPlay + 5; i++)
        {
            MuzzleFlashPrewarm.Instance!.Step();
        }
        Assert.Equal(2, parked.Calls);
        Assert.Equal(MuzzleFlashPrewarm.FramesAfterPlay, loose.Calls);
        Assert.Equal(loose.Calls, loose.CallsForAnyView);
        Assert.Equal(0, MuzzleFlashPrewarm.PendingCount);
    }

    [Fact]
    public void TheFlickerIsTheMeanOfItsDraws()
    {
        var o = new SceneObject("light");
        o.SetActive(false);
        var light = o.AddComponent<Light>();
        var flicker = o.AddComponent<LightFlickerEffect>();
        Assert.Equal(5, flicker.smoothing);
        // Each activation must refill the queue with five fresh draws and set the light at once,
        // since no frame runs in between. The draws vary, so twenty rounds test the range and the
        // mean on many sets.
        for (int i = 0; i < 20; i++)
        {
            o.SetActive(true);
            Assert.Equal(5, flicker.smoothQueue.Count);
            Assert.All(flicker.smoothQueue, v => Assert.InRange(v, 0.7f, 1.2f));
            Assert.Equal(flicker.smoothQueue.Average(), light.Intensity, 4);
            Assert.Equal(2.7f, light.Range, 4);
            o.SetActive(false);
        }
    }
}
