/*
 * Checks weapons that stay on while the trigger is held, from the trigger messages and AI requests
 * down to the effector that shows the flame. Flamer pairs an OnOffWeapon with a simple effector
 * for the trigger, burst and hearing tests, and Flamethrower builds the full effector with a
 * particle stream, a light and the two level lists. OnOffWeapon turns its effector on and off,
 * while some tests call On and Off directly. The shared DecisionRig advances time through Frame
 * and Wait. The constructor must first set up the sound store and a camera, and Dispose restores
 * the static performance tier.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Audio;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Tests.Ai;
using Sorvik.Weapons;

namespace Sorvik.Tests.Weapons;

/// <summary>Continuous weapons: the trigger, the AI's bursts and rests, hearing, and the flamethrower's stream, sounds and graphics levels.</summary>
public sealed class OnOffWeaponTests : IDisposable
{
    private readonly DecisionRig rig = new();

    public OnOffWeaponTests()
    {
        DecisionRig.Grid();
        var root = new SceneObject("SoundPlayer");
        var groups = GameAudioMixer.Current;
        var sound = root.AddComponent<Sound>();
        sound.SFX_GROUP = groups.Sfx;
        sound.AudioGroupIndexes.AddRange(new[] { groups.Sfx, groups.Gun, groups.Weather });
        sound.GunAudioGroupIndexes.AddRange(new[] { groups.GunNear, groups.GunMiddle, groups.GunFar });
        sound.store = new SoundStore
        {
            sounds =
            [
                Clip(FlameThrowerOnOffWeaponEffector.StartSound),
                Clip(FlameThrowerOnOffWeaponEffector.LoopSound),
                Clip(FlameThrowerOnOffWeaponEffector.EndSound),
            ],
        };
        // Called once the store holds its three clips, so that they can be looked up by name when
        // a flame starts.
        Sound.SetupStoreIndex();
        new SceneObject("Registry").AddComponent<ActiveCameraRegistry>();
        var cam = new SceneObject("Cam");
        var active = cam.AddComponent<ActiveCamera>();
        active.cam = cam.AddComponent<Camera>();
        ActiveCameraRegistry.Register(active);
    }

    public void Dispose()
    {
        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Desktop;
        rig.Dispose();
    }

    /// <summary>
    /// The samples are all zero: 44100 of them in one channel at 22050 a second make a clip of two
    /// seconds.
    /// </summary>
    private static RealSound Clip(string name) =>
        new() { name = name, dB = 100f, group = SoundGroup.SFX, sound = AudioClip.Create(name, new float[44100], 1, 22050) };

    /// <summary>A unit root with a target point holding a continuous weapon whose effector only records its state.</summary>
    private static (OnOffWeapon Weapon, SimpleOnOffWeaponEffector Effector, TargetPoint Owner) Flamer(bool player = false)
    {
        var unit = new SceneObject("Unit");
        var owner = unit.AddComponent<TargetPoint>();
        var o = new SceneObject("Flamer");
        o.Transform.SetParent(unit.Transform, false);
        var weapon = o.AddComponent<Weapon>();
        weapon.range = true;
        weapon.isPlayer = player;
        var onOff = o.AddComponent<OnOffWeapon>();
        var effector = o.AddComponent<SimpleOnOffWeaponEffector>();
        onOff.effector = effector;
        return (onOff, effector, owner);
    }

    [Fact]
    public void AnAiRequestWhileRestingLeavesTheFlameOffUntilTheRestEnds()
    {
        var (weapon, effector, _) = Flamer();
        // Equal ends leave the random draw a single value, so a burst lasts 0.5 s and a rest 1 s,
        // and the waits below can be timed against them.
        weapon.maxAiOnOffTime = new Vector2(0.5f, 0.5f);
        weapon.maxAiRestTime = new Vector2(1f, 1f);
        rig.Frame();
        // A burst: the trigger is held and the flame on while burst time is left.
        weapon.RequestAttackAI(null);
        rig.Frame();
        Assert.True(effector.isOn);
        Assert.True(weapon.wep!.IsAiContinuousAttackHeld());
        rig.Wait(0.6f);
        // The burst ran out: a rest released the trigger and put the flame out.
        Assert.False(effector.isOn);
        Assert.True(weapon.aiBurstCD > 0f);
        // The AI keeps asking during the rest. None of these requests may relight the flame, hold
        // the trigger again or restart the rest, or the check after the 0.8 s wait would fail.
        for (int i = 0; i < 20; i++)
        {
            Assert.False(weapon.CanStartAiAttack(null));
            weapon.RequestAttackAI(null);
            rig.Frame();
            Assert.False(effector.isOn);
            Assert.True(weapon.releasedAttack);
        }
        rig.Wait(0.8f);
        Assert.True(weapon.CanStartAiAttack(null));
        weapon.RequestAttackAI(null);
        rig.Frame();
        Assert.True(effector.isOn);
    }

    [Fact]
    public void HoldingTheTriggerIsHeardAtMostEveryHalfSecondAndCountsOneAttack()
    {
        var (weapon, effector, owner) = Flamer(player: true);
        rig.Frame();
        uint before = weapon.wep!.SuccessfulAttackRevision;
        // Sent once: the trigger counts as held until UnAttack arrives, so the loop below needs no
        // further messages.
        weapon.SendMessage(WeaponMessages.Attack);
        var heard = new List<float>();
        // NaN differs from every number, so the first stimulus time is recorded without a special
        // case.
        float last = float.NaN;
        for (int i = 0; i < 150; i++)
        {
            rig.Frame();
            float t = SpatialGrid.GetActiveAttackSound(owner)!.sge!.stimulusTime;
            if (t != last)
            {
                heard.Add(t);
                last = t;
            }
        }
        Assert.True(effector.isOn);
        Assert.InRange(heard.Count, 4, 6);
        for (int i = 1; i < heard.Count; i++)
        {
            // The small allowance absorbs float rounding in the difference of two times.
            Assert.True(heard[i] - heard[i - 1] >= 0.5f - 1e-4f, $"heard again after {heard[i] - heard[i - 1]} s");
        }
        // However long the trigger is held and however often it is heard, the revision rises by
        // one.
        Assert.Equal(before + 1, weapon.wep.SuccessfulAttackRevision);
        weapon.SendMessage(WeaponMessages.UnAttack);
        // No frame runs after the message, so the release itself must turn the effector off.
        Assert.False(effector.isOn);
    }

    [Fact]
    public void DieRemovesTheWeaponAtItsNextFrame()
    {
        var (weapon, _, _) = Flamer();
        rig.Frame();
        var o = weapon.SceneObject;
        o.SendMessage(WeaponMessages.Die);
        // Die only marks the weapon for removal. Its components are still there right after the
        // message and are gone once the two frames below have run.
        Assert.NotNull(o.GetComponent<OnOffWeapon>());
        rig.Frame();
        rig.Frame();
        Assert.Null(o.GetComponent<OnOffWeapon>());
        Assert.Null(o.GetComponent<Weapon>());
    }

    [Fact]
    public void AParticleEffectorPlaysItsStreamAndStopsItsEmissionLeavingLiveParticles()
    {
        var o = new SceneObject("Hose");
        var ps = o.AddComponent<ParticleSystem>();
        // Keeps the stream silent until On is called, so the emission checked below is the
        // effector's doing.
        ps.PlayOnEnable = false;
        ps.Looping = true;
        ps.RateOverTime = 100f;
        var effector = o.AddComponent<ParticleOnOffWeaponEffector>();
        effector.ps = ps;
        effector.On();
        Assert.True(ps.IsEmitting);
        rig.Wait(0.2f);
        effector.Off();
        Assert.False(ps.IsEmitting);
        // At 100 particles a second, 0.2 s leaves about 20 in flight. Off stops new ones but must
        // let these live out their time.
        Assert.True(ps.ParticleCount > 0);
    }

    // ---- The flamethrower's effector ----

    private static readonly List<FlameLightSettings> Desktop =
    [
        new(0.5f, 10, LightShadows.Soft, 1024), new(0.4f, 8, LightShadows.Soft, 512), new(0.3f, 6, LightShadows.Hard, 256),
        new(0.2f, 4, LightShadows.None, 128), new(0.1f, 2, LightShadows.None, 64),
    ];

    /// <summary>
    /// A level is an index into the list, and 0 is the richest. The lists differ already at level
    /// 0, with 5 lights here against 10 on desktop, so a test can tell from the applied values
    /// which list was used.
    /// </summary>
    private static readonly List<FlameLightSettings> Mobile =
    [
        new(0.25f, 5, LightShadows.Hard, 512), new(0.2f, 4, LightShadows.Hard, 256), new(0.15f, 3, LightShadows.None, 128),
        new(0.1f, 2, LightShadows.None, 64), new(0.05f, 1, LightShadows.None, 32),
    ];

    private static FlameThrowerOnOffWeaponEffector Flamethrower(Weapon? weapon = null)
    {
        // Given a weapon, the effector joins that weapon's own object. Without one it gets an
        // object to itself, which is enough for tests that call On and Off directly.
        var o = weapon?.SceneObject ?? new SceneObject("Flamethrower");
        var stream = new SceneObject("Stream");
        stream.Transform.SetParent(o.Transform, false);
        var ps = stream.AddComponent<ParticleSystem>();
        ps.PlayOnEnable = false;
        ps.Looping = true;
        ps.RateOverTime = 200f;
        var light = new SceneObject("Flame light").AddComponent<Light>();
        light.Type = LightType.Point;
        var effector = o.AddComponent<FlameThrowerOnOffWeaponEffector>();
        effector.ps = ps;
        effector.flameLight = light;
        effector.flamethrowerWeapon = weapon;
        effector.desktopSettings = Desktop;
        effector.mobileSettings = Mobile;
        return effector;
    }

    [Fact]
    public void OffThenOnBeforeTheLoopFadesKeepsTheSameLoopAndFadesItBackUp()
    {
        var flamer = Flamethrower();
        flamer.On();
        var loop = flamer.flame_loop;
        Assert.NotNull(loop);
        // The generation marks one playback of the sound object. Tests keep it to ask later
        // whether that same playback still runs.
        uint generation = flamer.flameLoopGeneration;
        float full = flamer.defaultVolume;
        Assert.True(full > 0f);
        Assert.True(loop!.selfSource!.Loop);
        rig.Wait(0.2f);
        Assert.Equal(full, loop.selfSource.Volume, 4);

        flamer.Off();
        // The loop loses 1.5 of volume a second, so this waits for half of the fade. With a full
        // volume of 0.6 the fade takes 0.4 s, and after 0.2 s about 0.3 is left, well inside the
        // range of 0.18 to 0.42.
        rig.Wait(full / 1.5f * 0.5f);
        float faded = loop.selfSource.Volume;
        Assert.InRange(faded, full * 0.3f, full * 0.7f);
        flamer.On();
        // Relighting during the fade must reuse the running loop. A second one would overlap the
        // first, and the old loop would no longer be tracked by the effector.
        Assert.Same(loop, flamer.flame_loop);
        Assert.Equal(generation, flamer.flameLoopGeneration);
        Assert.True(loop.IsPlaybackActive(generation));
        rig.Frame();
        Assert.True(loop.selfSource.Volume > faded);
        rig.Wait(0.5f);
        Assert.Equal(full, loop.selfSource.Volume, 4);

        // Left off, the loop fades out and is released: its playback ends and the effector forgets it.
        flamer.Off();
        // The full fade time plus a margin of 0.1 s for frames that do not end exactly on it.
        rig.Wait(full / 1.5f + 0.1f);
        Assert.Null(flamer.flame_loop);
        Assert.False(loop.IsPlaybackActive(generation));
        // The next flame starts a loop of its own at full volume.
        flamer.On();
        var second = flamer.flame_loop;
        uint secondGeneration = flamer.flameLoopGeneration;
        Assert.NotNull(second);
        Assert.True(second!.IsPlaybackActive(secondGeneration));
        // Disabled, the effector puts the flame out and ends its loop at once.
        flamer.Enabled = false;
        Assert.False(flamer.isPlaying);
        Assert.Null(flamer.flame_loop);
        Assert.False(second.IsPlaybackActive(secondGeneration));
    }

    [Fact]
    public void TurningTheFlameOnClearsThePreviousFlamesStillFlying()
    {
        var flamer = Flamethrower();
        flamer.On();
        rig.Wait(0.3f);
        flamer.Off();
        Assert.True(flamer.ps!.ParticleCount > 0);
        flamer.On();
        // No frame has run since On, so the count must be exactly zero: the old particles are gone
        // and no new ones have been emitted.
        Assert.Equal(0, flamer.ps.ParticleCount);
        Assert.True(flamer.ps.IsEmitting);
    }

    public static TheoryData<bool, bool, int, bool, int> Levels => new()
    {
        // player, constrained device, unit's level of detail, on screen → level
        { true, true, 2, true, 0 },     // the player's flamethrower: level 0 even on a constrained device
        { true, false, 2, true, 0 },
        { false, false, 0, true, 0 },
        { false, true, 0, true, 1 },    // one level further on a constrained device
        { false, true, 2, true, 3 },
        { false, true, 4, true, 4 },    // past the last level: the last
        { false, false, 1, false, 4 },  // off screen: the last
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheGraphicsLevelFollowsTheWielderAndTheDevice(bool player, bool constrained, int lod, bool onScreen, int expected)
    {
        RuntimePerformanceProfile.Tier = constrained ? RuntimePerformanceTier.Constrained : RuntimePerformanceTier.Desktop;
        var ai = rig.Unit("Flamer", Vector3.Zero, AiEnums.Team.Team1, [AiEnums.Team.Team2]);
        var weapon = ai.spawnWeapon!;
        // GraphicsLevel is given only the weapon, so the unit's level of detail and visibility
        // must be reachable through wc and ai. Both links are set by hand here.
        weapon.wc = ai.wc;
        ai.wc!.ai = ai;
        weapon.isPlayer = player;
        ai.currentLOD = lod;
        ai.onScreen = onScreen;
        Assert.Equal(expected, FlameThrowerOnOffWeaponEffector.GraphicsLevel(weapon));
    }

    /// <summary>
    /// The quality settings can only lower what the level asks for. HardOnly turns soft shadows
    /// into hard ones and Disable removes them, while the cap of 768 cuts a resolution of 1024 but
    /// leaves 512 as it is.
    /// </summary>
    [Theory]
    [InlineData(false, ShadowQuality.All, 0.5f, 10, LightShadows.Soft, 1024)]
    [InlineData(false, ShadowQuality.HardOnly, 0.5f, 10, LightShadows.Hard, 1024)]
    [InlineData(true, ShadowQuality.All, 0.25f, 5, LightShadows.Hard, 512)]
    [InlineData(true, ShadowQuality.Disable, 0.25f, 5, LightShadows.None, 512)]
    public void ThePlayersFlameTakesLevelZeroOfTheDevicesListWithinTheQualityLimits(bool constrained, ShadowQuality quality, float ratio, int count,
        LightShadows shadows, int resolution)
    {
        RuntimePerformanceProfile.Tier = constrained ? RuntimePerformanceTier.Constrained : RuntimePerformanceTier.Desktop;
        QualitySettings.Shadows = quality;
        QualitySettings.ShadowResolution = 768;
        var weapon = new SceneObject("Flamethrower").AddComponent<Weapon>();
        weapon.isPlayer = true;
        var flamer = Flamethrower(weapon);
        flamer.On();
        Assert.Equal(0, flamer.AppliedLevel);
        var lights = flamer.ps!.Lights;
        Assert.True(lights.Enabled);
        Assert.Equal(ratio, lights.Ratio);
        Assert.Equal(count, lights.MaxLights);
        Assert.Equal(shadows, flamer.flameLight!.Shadows);
        Assert.Equal(Math.Min(resolution, 768), flamer.flameLight.ShadowResolution);
        // The stream's particles carry lights within the level's count.
        rig.Wait(0.5f);
        Assert.InRange(lights.ActiveCount, 1, count);
    }

    [Fact]
    public void TheFlamethrowerIsHeldAtTheHipByItsOwnControllerThatNeverReloads()
    {
        var flamethrower = SceneObject.Instantiate(WeaponTemplates.Prototype("flamethrower")!, Vector3.Zero, Quaternion.Identity, null);
        var controller = flamethrower.GetComponent<Weapon>()!.ac;
        Assert.Equal(AnimationLibrary.ContinuousController, controller!.Name);
        var anim = new SceneObject("Wielder").AddComponent<Animator>();
        anim.Controller = controller;
        Assert.Equal(2, anim.LayerCount);
        int hold = AnimatorHash.Of("Flamethrower_Hold");
        // Each parameter is held for 120 updates, two seconds, and the upper layer must stay in
        // its hold state throughout. The parameter's name is the assertion message, so a failure
        // tells which one broke the hold.
        foreach (var parameter in new[] { "Reloading", "Attacking", "isBolting" })
        {
            anim.SetBool(parameter, true);
            for (int i = 0; i < 120; i++)
            {
                anim.Update(1f / 60f);
                Assert.True(Sorvik.CrowdAnimation.Gameplay.CrowdRifleGameplayBridge.HasCurrentOrNextState(anim, 1, hold), parameter);
            }
            anim.SetBool(parameter, false);
        }
    }

    [Fact]
    public void AHeldFlamethrowerStepsWithoutAllocating()
    {
        var (weapon, _, _) = Flamer(player: true);
        var flamer = Flamethrower(weapon.wep);
        // Replaces the simple effector that Flamer installed, so the trigger now drives the real
        // flame.
        weapon.effector = flamer;
        rig.Frame();
        weapon.SendMessage(WeaponMessages.Attack);
        // Warm: the loop, the particle lights and the hearing entity are made in the first second.
        rig.Wait(1.5f);
        Assert.True(flamer.isPlaying);
        // Made once before measuring and used for both measurements, so the creation of the
        // delegate is not counted. One window is 90 frames.
        Action window = () =>
        {
            for (int i = 0; i < 90; i++)
            {
                rig.Frame();
            }
        };
        Assert.Equal(0, AllocationCount.During(window));
        // Released and faded out, too.
        weapon.SendMessage(WeaponMessages.UnAttack);
        rig.Wait(0.2f);
        Assert.Equal(0, AllocationCount.During(window));
    }

    [Fact]
    public void AFlameFirstLitFarAwayAndThenCloseTakesItsExtraLightsWithoutAllocating()
    {
        var ai = rig.Unit("Flamer", Vector3.Zero, AiEnums.Team.Team1, [AiEnums.Team.Team2]);
        var weapon = ai.spawnWeapon!;
        weapon.wc = ai.wc;
        ai.wc!.ai = ai;
        var flamer = Flamethrower(weapon);
        // Must be set before On, which picks the level: the check right after On already expects
        // level 4.
        ai.onScreen = false;
        rig.Frame();
        // Off screen: the last level, two lights.
        flamer.On();
        Assert.Equal(4, flamer.AppliedLevel);
        rig.Wait(0.5f);
        flamer.Off();
        rig.Wait(2.5f);
        // Close at hand: level 0, up to ten lights, none of them made now.
        ai.onScreen = true;
        ai.currentLOD = 0;
        flamer.On();
        Assert.Equal(0, flamer.AppliedLevel);
        // The flame now carries up to ten lights where it had two. No allocation in these frames
        // means the extra ones were created earlier, when the flame was still at the lowest level.
        Assert.Equal(0, AllocationCount.During(() =>
        {
            for (int i = 0; i < 30; i++)
            {
                rig.Frame();
            }
        }));
        // The lower bound of 3 is one more than level 4 allows, so it proves that the extra lights
        // are in use.
        Assert.InRange(flamer.ps!.Lights.ActiveCount, 3, 10);
    }
}
