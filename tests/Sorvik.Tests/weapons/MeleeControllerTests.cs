/*
 * Plays melee swings at two levels and checks their states, clip events and hits.
 * MeleeControllerTests steps a bare Animator by hand through the AttackStyle and Attacking
 * parameters and compares the states it enters with MeleeControllerTables; it also feeds altered
 * copies of the clip list to MeleeClipCheck, which must refuse them. MeleeSwingInAUnitTests spawns
 * a whole unit, asks its weapon to attack and lets Run advance the frame loop until the swing is
 * over. Both classes reset the shared engine state before and after each test, and the static
 * damage dispatch that one test replaces is put back in a finally block.
 */
using Sorvik.Content;
using Sorvik.ContentGen.Animation;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Tests.Weapons;

public sealed class MeleeControllerTests : IDisposable
{
    public MeleeControllerTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    private sealed class Recorder : Component, IAnimationEventReceiver
    {
        public readonly List<(string Function, float Time)> Events = new();

        /// <summary>
        /// Reads the time from the animator's current state as the event arrives, not from the
        /// clip, so the list shows when each event really fired.
        /// </summary>
        public void OnAnimationEvent(AnimationEvent e) =>
            Events.Add((e.FunctionName, GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).NormalizedTime));
    }

    public static TheoryData<string> Families => new() { "Katana", "Dagger", "LongSword", "ShieldSword2", "SingleHandBlade", "SingleHandSlow" };

    private static MeleeControllerTables.Family Family(string name) => MeleeControllerTables.Families.First(f => f.Name == name);

    /// <summary>
    /// layerState picks the state, not the layer: 0 reads the current state and any other value the
    /// next one, both on layer 0. The name is found by hashing each state the family knows and
    /// comparing; First throws when none matches.
    /// </summary>
    private static string StateOf(Animator anim, MeleeControllerTables.Family f, int layerState)
    {
        int hash = layerState == 0 ? anim.GetCurrentAnimatorStateInfo(0).ShortNameHash : anim.GetNextAnimatorStateInfo(0).ShortNameHash;
        return new[] { f.SlowState, f.FastState, MeleeControllerTables.BlockState }.Concat(f.Attacks.Select(a => a.State)).First(n => AnimatorHash.Of(n) == hash);
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void EveryStyleReachesItsAttackWhoseEventsComeOnceInOrderAndWhichExitsAtTheFirstTableTimeItReaches(string name)
    {
        var f = Family(name);
        foreach (int style in f.SlowStyleOrder.Where(s => f.Attacks.Any(a => a.Style == s)))
        {
            EngineRuntime.Reset();
            var o = new SceneObject("Fighter");
            var anim = o.AddComponent<Animator>();
            var recorder = o.AddComponent<Recorder>();
            anim.Controller = AnimationLibrary.Instantiate(name);
            Assert.Equal(1, anim.LayerCount);
            anim.SetInteger("AttackStyle", style);
            anim.SetBool("Attacking", true);
            anim.Update(1f / 60f);
            var attack = f.Attacks.Single(a => a.Style == style);
            Assert.True(anim.IsInTransition(0));
            Assert.Equal(attack.State, StateOf(anim, f, 1));
            // Cleared once the attack is on its way, so the exit leads back to locomotion and not
            // into a second swing.
            anim.SetBool("Attacking", false);
            float last = 0;
            string? exitedTo = null;
            for (int i = 0; i < 60 * 6 && exitedTo is null; i++)
            {
                // Read before the update: a frame counts only if it began wholly in the attack, so
                // the blend into the attack is not taken for an exit.
                bool wasIn = !anim.IsInTransition(0) && StateOf(anim, f, 0) == attack.State;
                last = anim.GetCurrentAnimatorStateInfo(0).NormalizedTime;
                anim.Update(1f / 60f);
                if (wasIn && anim.IsInTransition(0))
                {
                    exitedTo = StateOf(anim, f, 1);
                    // The first exit, in table order, whose time this frame's step crossed.
                    double step = attack.Speed / AnimationLibrary.Clips.Find(attack.Clip)!.Duration / 60.0;
                    // step is the normalised time one frame covers: a 2 s clip at speed 1.2 moves
                    // 1.2 / 2 / 60 = 0.01. From last = 0.745 an exit at 0.75 falls in the range up
                    // to 0.755 and is taken. First throws if no exit was crossed, which fails the
                    // test.
                    var taken = attack.Exits.First(e => e.Exit > last && e.Exit <= last + step + 1e-6);
                    // The exit starts at its time; the rest of the step runs on in both states.
                    Assert.InRange(anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, taken.Exit - 1e-4, taken.Exit + step + 1e-4);
                    // The table writes the slow state as S or SlowMovement; any other target is
                    // taken as the fast state.
                    Assert.Equal(taken.To is "S" or "SlowMovement" ? f.SlowState : f.FastState, exitedTo);
                }
            }
            Assert.NotNull(exitedTo);
            // Compared as a whole sequence, so a missing, doubled or swapped event fails.
            Assert.Equal(MeleeClipCheck.SwingEvents, recorder.Events.Select(e => e.Function));
            Assert.True(recorder.Events.Select(e => e.Time).SequenceEqual(recorder.Events.Select(e => e.Time).Order()));
        }
    }

    /// <summary>
    /// The two arrays run in step with the attack table: the attack at index 3, for example, is
    /// Light_Attk_1 and answers to style 4.
    /// </summary>
    [Fact]
    public void KatanaStylesFollowItsStyleOrderAndStylesOutsideItStartNothing()
    {
        string[] expected = ["[no_weapon]OrientalSword_SINGLEATTACK07", "LightAttk1", "Light_Attk_4", "Light_Attk_1", "Light_Attk_3"];
        int[] order = [0, 2, 1, 4, 3];
        var f = Family("Katana");
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(expected[i], f.Attacks[i].State);
            Assert.Equal(order[i], f.Attacks[i].Style);
        }
        foreach (int style in new[] { 5, -1 })
        {
            var anim = new SceneObject("Fighter").AddComponent<Animator>();
            anim.Controller = AnimationLibrary.Instantiate("Katana");
            anim.SetInteger("AttackStyle", style);
            anim.SetBool("Attacking", true);
            anim.Update(0.1f);
            Assert.False(anim.IsInTransition(0));
        }
    }

    [Fact]
    public void TheShieldRisesWhileSecondaryIsHeldEvenDuringAnAttackAndSingleHandSlowDefaultsToStyleOne()
    {
        var f = Family("ShieldSword2");
        var anim = new SceneObject("Fighter").AddComponent<Animator>();
        anim.Controller = AnimationLibrary.Instantiate("ShieldSword2");
        anim.SetInteger("AttackStyle", 1);
        anim.SetBool("Attacking", true);
        for (int i = 0; i < 30; i++)
        {
            anim.Update(1f / 60f);
        }
        Assert.Equal("Sword-Attack-R7", StateOf(anim, f, 0));
        // Attacking is still true here, so the block has to win over the running swing within one
        // frame.
        anim.SetBool("UseSecondary", true);
        anim.Update(1f / 60f);
        Assert.Equal(MeleeControllerTables.BlockState, StateOf(anim, f, 1));

        var slow = new SceneObject("Fighter").AddComponent<Animator>();
        slow.Controller = AnimationLibrary.Instantiate("SingleHandSlow");
        Assert.Equal(1, slow.GetInteger("AttackStyle"));
    }

    /// <summary>
    /// With the last argument true one event is replaced and the count stays the same, so the check
    /// has to notice its identity or time; with false one is removed and the count is wrong. That
    /// is why Katana appears with two messages.
    /// </summary>
    [Theory]
    [InlineData("Katana", "LightAttk1", "Katana accepts only its exact damage/completion callbacks; SendEvent is forbidden.", true)]
    [InlineData("Katana", "LightAttk1", "Katana imported callback count differs.", false)]
    [InlineData("Dagger", "Dagger-Attack-R1", "Invalid imported Dagger event identity or time.", true)]
    [InlineData("LongSword", "Longs_Attack_LD", "LongSword accepts only its exact damage/completion callbacks; SendEvent is forbidden.", true)]
    [InlineData("ShieldSword2", "Sword-Attack-R3", "Invalid ShieldSword2 imported callback identity or time.", true)]
    [InlineData("SingleHandBlade", "Sword-Attack-R6", "Invalid imported blade event identity or time.", true)]
    [InlineData("SingleHandSlow", "Attack_Move_slow_Lup", "SingleHandSlow accepts only its exact damage/completion callbacks.", true)]
    public void ASwingWithTwoEnableDamageEventsOrAMissingOneIsRefusedWithItsFamilysMessage(string family, string clip, string message, bool doubled)
    {
        var clips = ClipLibrary.All().ToList();
        int i = clips.FindIndex(c => c.Name == clip);
        var events = clips[i].Events.ToList();
        if (doubled)
        {
            events[events.FindIndex(e => e.Function == "DisableDamage")] = (0.5, "EnableDamage", 0f);
        }
        else
        {
            events.RemoveAt(1);
        }
        // The list is a copy and the with expression makes a new clip, so the clip that
        // ClipLibrary.All returned is left as it was.
        clips[i] = clips[i] with { Events = events };
        var e = Assert.Throws<InvalidOperationException>(() => MeleeClipCheck.Check(clips));
        Assert.EndsWith(message, e.Message);
        Assert.Contains(family == "ShieldSword2" ? "Sword-Attack-R3" : clip, e.Message);
    }

    [Fact]
    public void ALocomotionClipWithAnEventIsRefused()
    {
        var clips = ClipLibrary.All().ToList();
        int i = clips.FindIndex(c => c.Name == "OneHand_WalkFwd");
        clips[i] = clips[i] with { Events = [(0.5, "AttackEnd", 0f)] };
        Assert.EndsWith("Unexpected locomotion events.", Assert.Throws<InvalidOperationException>(() => MeleeClipCheck.Check(clips)).Message);
    }
}

public sealed class MeleeSwingInAUnitTests : IDisposable
{
    /// <summary>
    /// Level time handed to the frame loop. It only grows, also across several Run calls in one
    /// test.
    /// </summary>
    private float clock;

    public MeleeSwingInAUnitTests()
    {
        EngineRuntime.Reset();
        Time.TimeScale = 1f;
    }

    public void Dispose() => EngineRuntime.Reset();

    private sealed class WindowWatch : Component
    {
        public MeleeWeapon? Melee;
        public readonly List<bool> Windows = new();

        /// <summary>
        /// Notes the first value and then only changes, looking once per call: false, false, true,
        /// true, false becomes false, true, false. A window that opens and closes between two calls
        /// leaves no entry.
        /// </summary>
        protected override void LateUpdate()
        {
            if (Melee is { } m && (Windows.Count == 0 || Windows[^1] != m.damageEnabled))
            {
                Windows.Add(m.damageEnabled);
            }
        }
    }

    // A ronin with his katana at the origin, facing +z, in battle.
    private static SceneObject Ronin()
    {
        // The indices are searched by weapon key, so the test does not depend on the order of the
        // content. A missing katana gives -1 and the next indexing throws.
        var collections = ContentLibrary.Skins.Collections;
        int c = collections.ToList().FindIndex(x => x.Skins.Any(s => s.Weapons.Any(w => w.Key == "katana")));
        int s = collections[c].Skins.ToList().FindIndex(x => x.Weapons.Any(w => w.Key == "katana"));
        int w = collections[c].Skins[s].Weapons.ToList().FindIndex(x => x.Key == "katana");
        new SceneObject("AiSettings").AddComponent<Sorvik.Ai.AiSettings>();
        Sorvik.Core.GameState.DisableEditingMode();
        var unit = SceneObject.Instantiate(Sorvik.Editor.UnitTemplates.AiUnit.Prototype, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        // The collection and skin indices are written as they are, the weapon's with 1 added, so
        // the first weapon is wep_id 1. The values have to be loaded before spawn is called.
        unit.GetComponent<Sorvik.Editor.AiPlacementJson>()!.LoadJson($"{{\"collection_num\":{c},\"skin_id\":{s},\"wep_id\":{w + 1},\"team_id\":1,\"wb\":1}}");
        Assert.True(unit.GetComponent<Sorvik.Editor.SkinSelector>()!.spawn(true));
        return unit;
    }

    [Fact]
    public void EverySwingOfARoninsKatanaCutsTheSameBodiesAtSixtyFramesASecondAndAtNinetyMillisecondFrames()
    {
        // Bodies straight ahead at 0.6, 0.9 and 1.2 m; the camera keeps the ronin at full detail, so his pose
        // advances by whole frames and a 90 ms frame carries the blade through most of the cut at once.
        List<string>[] Swings(float dt)
        {
            EngineRuntime.Reset();
            Time.TimeScale = 1f;
            var eye = new SceneObject("Camera");
            eye.Transform.Position = new System.Numerics.Vector3(0f, 1.7f, -4f);
            Sorvik.Engine.Rendering.Camera.PreferredMain = eye.AddComponent<Sorvik.Engine.Rendering.Camera>();
            var unit = Ronin();
            // The boxes are 0.4 m deep and overlap their neighbours: 0.4 to 0.8, 0.7 to 1.1 and
            // 1.0 to 1.4 m ahead.
            foreach (float z in new[] { 0.6f, 0.9f, 1.2f })
            {
                var body = new SceneObject("Body" + z);
                body.Transform.Position = new System.Numerics.Vector3(0f, 1f, z);
                body.AddComponent<Sorvik.Engine.Physics.BoxCollider>().Size = new System.Numerics.Vector3(0.4f, 1.8f, 0.4f);
            }
            Sorvik.Engine.Physics.Physics.SyncTransforms();
            Run(2, 1f / 60f);
            var weapon = unit.GetComponent<Sorvik.Ai.AI>()!.weapon!;
            var melee = weapon.GetComponent<MeleeWeapon>()!;
            weapon.dismemberment_strength = Sorvik.Core.DismembermentStrength.Strong;
            var hits = new List<MeleeHit>();
            // Collects the hits in place of the normal dispatch; being static, it is restored even
            // when an assertion throws.
            MeleeWeapon.DamageDispatch = hits.Add;
            try
            {
                var cut = new List<string>[5];
                for (int style = 0; style < cut.Length; style++)
                {
                    hits.Clear();
                    melee.timer = -1f;
                    Assert.True(weapon.WeaponAttackAi(style, 1.2f));
                    // About three seconds at either rate; the cast drops the fraction, so 90 ms
                    // frames give 33.
                    Run((int)(3f / dt), dt);
                    Assert.False(melee.isAttacking);
                    // Sorted, so the order of hits is free, but duplicates stay in and a body cut
                    // twice in one swing would fail.
                    cut[style] = hits.Select(h => h.Root.SceneObject.Name).Order().ToList();
                }
                return cut;
            }
            finally
            {
                MeleeWeapon.DamageDispatch = MeleeWeapon.NotifierDispatch;
            }
        }

        var smooth = Swings(1f / 60f);
        var coarse = Swings(0.09f);
        for (int style = 0; style < smooth.Length; style++)
        {
            Assert.Equal(["Body0.6", "Body0.9", "Body1.2"], smooth[style]);
            Assert.Equal(smooth[style], coarse[style]);
        }
    }

    [Fact]
    public void ARoninsKatanaSwingOpensAndClosesItsWindowFromTheClipAndEndsTheSwing()
    {
        var unit = Ronin();
        Run(2);
        var ai = unit.GetComponent<Sorvik.Ai.AI>()!;
        var weapon = ai.weapon!;
        var melee = weapon.GetComponent<MeleeWeapon>()!;
        Assert.Equal("Katana", ai.anim!.Controller!.Name);
        melee.timer = -1f;
        // Added before the swing is requested, so that its first entry is the still closed window.
        var watch = unit.AddComponent<WindowWatch>();
        watch.Melee = melee;
        int before = MeleeWeapon.SwingsStarted;
        Assert.True(weapon.WeaponAttackAi(ai.anim, 1.2f));
        Assert.Equal(before + 1, MeleeWeapon.SwingsStarted);
        Run(30);
        Assert.True(melee.isAttacking);
        Assert.True(ai.anim.IsInTransition(0) || ai.anim.GetCurrentAnimatorStateInfo(0).ShortNameHash != AnimatorHash.Of("SlowMovement"));
        Run(60 * 3);
        Assert.False(melee.isAttacking);
        Assert.Equal(new[] { false, true, false }, watch.Windows);
        Assert.False(ai.anim.GetBool("Attacking"));
    }

    private void Run(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            // clock is advanced inside the argument, so the frame receives the time at its end:
            // the first 60 Hz frame gets 1/60, not 0.
            FrameLoop.RunFrame(dt, clock += dt);
        }
    }
}
