/*
 * Drives the corpse overlay through simulated frames and checks the amounts it animates and what
 * reaches the renderers. Body builds a small hierarchy of cube pieces, Apply or ApplyToHierarchy
 * lays a kind of overlay on it, and Frames moves the clock on at 60 frames a second. The tests
 * then read the overlay's own values and, through Pushed, the copies each renderer holds for
 * drawing. The constructor resets the engine and the overlay's static caches, which the tests
 * share. The last two tests go on through RenderBatcher to the instances drawn.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Decals;
using Sorvik.Graphics;

namespace Sorvik.Tests.Combat;

/// <summary>How burnt and zombified bodies get, animate and give up their overlay.</summary>
public sealed class CorpseSurfaceOverlayTests
{
    /// <summary>
    /// One mesh for all pieces, so that several bodies can end up in a single draw.
    /// </summary>
    private readonly Mesh cube = Primitives.Get(PrimitiveShape.Cube);

    public CorpseSurfaceOverlayTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        CorpseSurfaceOverlay.ResetRuntimeCaches();
        // Registered anew for each test because one of them unregisters it; a later test would
        // otherwise find no overlay material.
        CorpseOverlayMaterial.Register();
    }

    private static class Frames
    {
        private const float Step = 1f / 60f;

        public static void Run(int count)
        {
            for (int i = 0; i < count; i++)
            {
                // Game time and real time advance by the same step, so the timings don't depend on
                // how fast the test runs.
                FrameLoop.RunFrame(Step, Time.RealtimeSinceStartup + Step);
            }
        }

        /// <summary>
        /// Rounding keeps a quotient such as 0.1 / Step from losing a frame if it falls just under
        /// 6.
        /// </summary>
        public static void RunFor(float seconds) => Run((int)MathF.Round(seconds / Step));
    }

    private static Material OverlayMaterial => CorpseSurfaceOverlay.GetOverlayMaterial()!;

    // A body root with two renderer pieces (one nested deeper), optionally under a unit with a health.
    private (Transform Root, MeshRenderer Chest, MeshRenderer Hand) Body(Health? owner = null)
    {
        var root = new SceneObject("visual");
        // Under a unit the overlay finds a Health and treats the burn as a living one; without an
        // owner the body burns at the corpse's rates from the start.
        if (owner is not null)
        {
            root.Transform.SetParent(owner.Transform, worldPositionStays: false);
        }
        var chest = Piece("chest", root.Transform);
        // The hand hangs from the chest, so an overlay placed on the chest has a renderer below it
        // as well as its own.
        var hand = Piece("hand", chest.Transform);
        return (root.Transform, chest, hand);
    }

    private MeshRenderer Piece(string name, Transform parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, worldPositionStays: false);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = cube;
        return r;
    }

    private static Health LivingUnit()
    {
        var unit = new SceneObject("unit").AddComponent<Health>();
        // Above 0 the unit counts as alive; a test later sets 0 to kill it without dispatching any
        // damage.
        unit.health = 100f;
        return unit;
    }

    /// <summary>
    /// Reads the renderer's own property block, not the overlay's field, so it shows that a changed
    /// amount was handed on for drawing.
    /// </summary>
    private static float Pushed(Renderer r, string property) => r.overlayProperties.GetFloat(property);

    [Fact]
    public void CrispOnACorpseCrispsAt055CharsAt6CoolsAt14ThenSwitchesOff()
    {
        var (root, chest, hand) = Body();
        var overlay = CorpseSurfaceOverlay.Apply(root, DeathOverlayKind.Crisp)!;
        // Heat starts full and falls while the other two start at 0 and rise. These values hold
        // before any frame has run.
        Assert.Equal((1f, 0f, 0f), (overlay.Heat, overlay.CrispAmount, overlay.CharcoalAmount));
        Assert.Same(OverlayMaterial, chest.overlayMaterial);
        Assert.Same(OverlayMaterial, hand.overlayMaterial);
        Assert.Equal(1f, Pushed(hand, "_Heat"));

        // 0.5 s of the 0.55 s to full crisp, about 0.91 for an even rise. Six more frames pass the
        // end, and the amount stops at exactly 1.
        Frames.RunFor(0.5f);
        Assert.InRange(overlay.CrispAmount, 0.85f, 0.99f);
        Frames.RunFor(0.1f);
        Assert.Equal(1f, overlay.CrispAmount);
        Assert.Equal(1f, Pushed(chest, "_CrispAmount"));

        // The clock reaches 0.5 + 0.1 + 5.35 = 5.95 s of the 6 s of charring, about 0.992; the
        // next 0.1 s completes it.
        Frames.RunFor(5.35f);
        Assert.InRange(overlay.CharcoalAmount, 0.97f, 0.999f);
        Frames.RunFor(0.1f);
        Assert.Equal(1f, overlay.CharcoalAmount);

        // This ends at 13.95 s, just short of the 14 s of cooling. At 14.05 s nothing is left to
        // animate, so the overlay disables itself, with the final heat of 0 already pushed.
        Frames.RunFor(7.9f);
        Assert.True(overlay.Heat > 0f);
        Assert.True(overlay.Enabled);
        Frames.RunFor(0.1f);
        Assert.Equal(0f, overlay.Heat);
        Assert.Equal(0f, Pushed(hand, "_Heat"));
        Assert.False(overlay.Enabled);
    }

    [Fact]
    public void ALivingBurnStopsCharcoalAt03After30SecondsAndGoesOnAfterDeath()
    {
        var unit = LivingUnit();
        var (root, chest, _) = Body(unit);
        var overlay = CorpseSurfaceOverlay.Apply(root, DeathOverlayKind.Crisp)!;
        Assert.Same(unit, overlay.livingBurnOwner);

        // A living body chars at 0.01 a second: 0.15 after 15 s, and from 30 s on it is held at
        // 0.3.
        Frames.RunFor(15f);
        Assert.Equal(0.15f, overlay.CharcoalAmount, 2);
        Frames.RunFor(15.1f);
        Assert.Equal(0.3f, overlay.CharcoalAmount, 5);
        Frames.RunFor(5f);
        Assert.Equal(0.3f, overlay.CharcoalAmount, 5);
        // The setter clamps as well, so a direct write can't get past the living limit either.
        overlay.CharcoalAmount = 0.9f;
        Assert.Equal(0.3f, overlay.CharcoalAmount, 5);
        Assert.Equal(0.3f, Pushed(chest, "_CharcoalAmount"), 5);

        // The death lays the lethal burn once more; 0.7 is left to go at the dead-body rate of 1 per 6 s.
        unit.health = 0f;
        CorpseSurfaceOverlay.Apply(root, DeathOverlayKind.Crisp);
        Assert.Equal(0.3f, overlay.CharcoalAmount, 5);
        // 0.3 + 4.1 / 6 is about 0.983. The missing 0.7 needs 4.2 s, so the 0.15 s after this
        // finishes it.
        Frames.RunFor(4.1f);
        Assert.InRange(overlay.CharcoalAmount, 0.9f, 0.999f);
        Frames.RunFor(0.15f);
        Assert.Equal(1f, overlay.CharcoalAmount);
        Assert.Null(overlay.livingBurnOwner);
    }

    [Fact]
    public void ASecondBurnRestoresHeatButKeepsCrispAndCharcoalAndZombieFadeStopsUnderCrisp()
    {
        var (root, _, _) = Body();
        var overlay = CorpseSurfaceOverlay.Apply(root, DeathOverlayKind.Zombified)!;
        Frames.RunFor(2f);
        float fade = overlay.ZombieFade;
        // 0.1 after 2 s is a rate of 0.05 a second.
        Assert.Equal(0.1f, fade, 2);

        CorpseSurfaceOverlay.Apply(root, DeathOverlayKind.Crisp);
        Frames.RunFor(3f);
        // At that rate three more seconds would have added 0.15; under crisp the fade stands
        // exactly still.
        Assert.Equal(fade, overlay.ZombieFade);
        float crisp = overlay.CrispAmount, charcoal = overlay.CharcoalAmount;
        Assert.Equal(1f, crisp);
        Assert.True(overlay.Heat < 1f);

        // The second burn reuses the component and starts only the heat over. Resetting crisp and
        // charcoal would make a charred body look fresh again.
        Assert.Same(overlay, CorpseSurfaceOverlay.Apply(root, DeathOverlayKind.Crisp));
        Assert.Equal(1f, overlay.Heat);
        Assert.Equal(crisp, overlay.CrispAmount);
        Assert.Equal(charcoal, overlay.CharcoalAmount);
        // The kinds are flags and add up, so crisp joins zombified instead of replacing it.
        Assert.Equal(DeathOverlayKind.Crisp | DeathOverlayKind.Zombified, overlay.OverlayKind);
    }

    [Fact]
    public void AHierarchyWithTwoOverlaysConfiguresBothAndEachOwnsTheRenderersBelowIt()
    {
        var (root, chest, hand) = Body();
        var outer = root.SceneObject.AddComponent<CorpseSurfaceOverlay>();
        var inner = chest.SceneObject.AddComponent<CorpseSurfaceOverlay>();
        // The belt hangs beside the chest, so its nearest overlay is the outer one, while chest
        // and hand have the inner one nearer. A renderer bound by both would be driven twice.
        var loose = Piece("belt", root);

        Assert.Same(outer, CorpseSurfaceOverlay.ApplyToHierarchy(root, DeathOverlayKind.Crisp, 7));
        Assert.Equal(DeathOverlayKind.Crisp, inner.OverlayKind);
        Assert.Equal(new[] { loose }, outer.bindings.Select(b => b.renderer));
        Assert.Equal(new Renderer[] { chest, hand }, inner.bindings.Select(b => b.renderer).OrderBy(r => r!.Name));
        Assert.Equal(outer.patternOffset, inner.patternOffset);
        Assert.Equal(CorpseSurfaceOverlay.CreateStablePatternOffset(7), outer.patternOffset);

        // No kind or no root is answered with null, not with an exception.
        Assert.Null(CorpseSurfaceOverlay.ApplyToHierarchy(root, DeathOverlayKind.None, 7));
        Assert.Null(CorpseSurfaceOverlay.ApplyToHierarchy(null, DeathOverlayKind.Crisp, 7));
    }

    [Fact]
    public void SeedZeroGivesEachBodyItsOwnOffsetKeptAcrossLaterApplications()
    {
        var a = CorpseSurfaceOverlay.Apply(Body().Root, DeathOverlayKind.Crisp)!;
        var b = CorpseSurfaceOverlay.Apply(Body().Root, DeathOverlayKind.Crisp)!;
        // With no seed given, the overlay's own InstanceId is hashed, which sets the two bodies
        // apart. A later application must not draw a new offset, or the pattern would jump on the
        // body.
        Assert.Equal(CorpseSurfaceOverlay.CreateStablePatternOffset(a.InstanceId), a.patternOffset);
        Assert.NotEqual(a.patternOffset, b.patternOffset);
        var first = a.patternOffset;
        CorpseSurfaceOverlay.Apply(a.Transform, DeathOverlayKind.Zombified);
        Assert.Equal(first, a.patternOffset);
    }

    /// <summary>
    /// The two character names differ in case alone, so the match on the object's name has to
    /// ignore case. FastInvis is matched as a shader name, and decal by a DecalRenderer on the
    /// parent.
    /// </summary>
    public static TheoryData<string> Ineligible => new() { "Character_Invis", "cHARACTER_invis", "FastInvis", "decal" };

    [Theory]
    [MemberData(nameof(Ineligible))]
    public void InvisibleAndDecalRenderersGetNoSlotAndLoseOneTheyHad(string kind)
    {
        var (root, chest, _) = Body();
        var odd = Piece("odd", root);
        switch (kind)
        {
            case "FastInvis":
                // The shader sits on the second material, so a check of the first alone would miss
                // it.
                odd.SharedMaterials = new Material?[] { new Material(), new Material(new Shader("FastInvis", lit: false, BlendMode.Opaque)) };
                break;
            case "decal":
                var decal = new SceneObject("decal");
                decal.Transform.SetParent(root, worldPositionStays: false);
                decal.AddComponent<DecalRenderer>();
                odd.Transform.SetParent(decal.Transform, worldPositionStays: false);
                break;
            default:
                odd.SceneObject.Name = kind;
                break;
        }
        // A leftover slot and value, so that the checks below prove clearing and not just
        // skipping.
        odd.overlayMaterial = OverlayMaterial;
        odd.overlayProperties.SetFloat("_Heat", 1f);

        var overlay = CorpseSurfaceOverlay.Apply(root, DeathOverlayKind.Crisp)!;
        Assert.Null(odd.overlayMaterial);
        Assert.True(odd.overlayProperties.IsEmpty);
        Assert.Same(OverlayMaterial, chest.overlayMaterial);
        Assert.DoesNotContain(overlay.bindings, b => ReferenceEquals(b.renderer, odd));
    }

    [Fact]
    public void RebindingAfterAMaterialChangePutsTheSlotBackAfterTheNewList()
    {
        var (root, chest, _) = Body();
        var overlay = CorpseSurfaceOverlay.Apply(root, DeathOverlayKind.Crisp)!;
        Frames.Run(2);
        // The slot's index is the number of the renderer's own materials: 1 here, 3 after the
        // change.
        Assert.Equal(1, overlay.bindings.Single(b => b.renderer == chest).materialIndex);

        chest.SharedMaterials = new Material?[] { new Material(), new Material(), new Material() };
        // Slot and values are cleared by hand and no frame runs afterwards, so what the asserts
        // find can come only from the rebind.
        chest.overlayMaterial = null;
        chest.SetOverlayProperties(null);
        CorpseSurfaceOverlay.RebindAfterRendererMaterialsChanged(chest);

        Assert.Same(OverlayMaterial, chest.overlayMaterial);
        Assert.Equal(3, overlay.bindings.Single(b => b.renderer == chest).materialIndex);
        Assert.Equal(overlay.Heat, Pushed(chest, "_Heat"));
        // A renderer under no overlay is left alone.
        var stray = Piece("stray", new SceneObject("elsewhere").Transform);
        CorpseSurfaceOverlay.RebindAfterRendererMaterialsChanged(stray);
        Assert.Null(stray.overlayMaterial);
    }

    [Fact]
    public void RemovingBothKindsFromAHierarchyRemovesOnlyCrispAndRemovingTheLastKindClearsTheSlots()
    {
        var (root, chest, _) = Body();
        var overlay = CorpseSurfaceOverlay.Apply(root, DeathOverlayKind.Crisp | DeathOverlayKind.Zombified)!;
        // Both flags are asked for, yet the hierarchy call leaves zombified in place. A kind
        // remains, so the slot stays, with crisp pushed back to 0.
        CorpseSurfaceOverlay.RemoveFromHierarchy(root, DeathOverlayKind.Crisp | DeathOverlayKind.Zombified);
        Assert.Equal(DeathOverlayKind.Zombified, overlay.OverlayKind);
        Assert.Equal(0f, Pushed(chest, "_CrispAmount"));
        Assert.Same(OverlayMaterial, chest.overlayMaterial);

        // RemoveKind does take zombified off, and with no kind left the slots, the bindings and
        // the animation go too.
        overlay.RemoveKind(DeathOverlayKind.Zombified);
        Assert.Null(chest.overlayMaterial);
        Assert.Empty(overlay.bindings);
        Assert.False(overlay.Enabled);
    }

    [Fact]
    public void AMissingMaterialIsLoggedOnceAndBodiesShowNothingButKeepTheirAmounts()
    {
        // Removed before the first Apply, so that the lookup made there fails.
        Resources.Unregister(CorpseOverlayMaterial.ResourcePath);
        var errors = new List<string>();
        void Listen(LogLevel level, string text)
        {
            if (level == LogLevel.Error) errors.Add(text);
        }
        // The event is static: without the removal in finally, a failing assert would leave this
        // listener collecting errors from other tests.
        Log.MessageLogged += Listen;
        try
        {
            var (root, chest, _) = Body();
            var overlay = CorpseSurfaceOverlay.Apply(root, DeathOverlayKind.Crisp)!;
            CorpseSurfaceOverlay.Apply(Body().Root, DeathOverlayKind.Zombified);
            Frames.RunFor(1f);
            Assert.Equal(new[] { "Corpse surface overlay material is missing from Resources/CorpseOverlays/CorpseSurfaceOverlay.mat" }, errors);
            Assert.Null(chest.overlayMaterial);
            Assert.Empty(overlay.bindings);
            // The animation runs on without a material: 1 s is past the 0.55 s of crisping.
            Assert.Equal(1f, overlay.CrispAmount);
        }
        finally
        {
            Log.MessageLogged -= Listen;
        }
    }

    [Fact]
    public void BurntBodiesShareOneOverlayDrawPerMeshWithTheirOwnAmounts()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var (a, _, _) = Body();
        var (b, _, _) = Body();
        a.Position = new Vector3(-2, 0, 0);
        b.Position = new Vector3(2, 0, 0);
        CorpseSurfaceOverlay.Apply(a, DeathOverlayKind.Crisp);
        var zombie = CorpseSurfaceOverlay.Apply(b, DeathOverlayKind.Zombified)!;
        // No frame runs before the batcher builds, so the push is forced to get the fade to the
        // renderers in time.
        zombie.SetZombieFadeExternally(0.5f, forcePropertyPush: true);

        var batcher = new RenderBatcher();
        batcher.Build(camera);
        var batch = Assert.Single(batcher.Batches, x => ReferenceEquals(x.Material, OverlayMaterial));
        var amounts = batch.Instances.ToArray().Select(i => i.Color).ToList();
        // Two bodies of two pieces make four instances in one batch. Color carries each body's
        // amounts, with charcoal in Y, heat in Z and zombie fade in W; the crisp body was only
        // just lit, so its heat alone is 1.
        Assert.Equal(4, amounts.Count);
        Assert.Equal(2, amounts.Count(c => c == new Vector4(0f, 0f, 1f, 0f)));
        Assert.Equal(2, amounts.Count(c => c == new Vector4(0f, 0f, 0f, 0.5f)));
    }

    [Fact]
    public void AnimatingAndDrawingWarmOverlaysAllocatesNothing()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var overlay = CorpseSurfaceOverlay.Apply(Body().Root, DeathOverlayKind.Crisp)!;
        var batcher = new RenderBatcher();
        // These frames and the first build stay outside the measurement, so what is set up once
        // isn't counted.
        Frames.Run(3);
        batcher.Build(camera);
        long bytes = Sorvik.Engine.Tests.TestSupport.AllocationCount.During(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                // The amounts change on each pass, so there is something new to push every time.
                // The body has no living owner, so charcoal may go past 0.3.
                overlay.Heat = 1f - i * 0.05f;
                overlay.CharcoalAmount = i * 0.05f;
                batcher.Build(camera);
            }
        });
        Assert.Equal(0, bytes);
        // The last pass has i = 19, so charcoal is 19 * 0.05 = 0.95; finding it here shows that
        // the measured loop really reached the instances.
        Assert.Equal(0.95f, Assert.Single(batcher.Batches, b => ReferenceEquals(b.Material, OverlayMaterial)).Instances[0].Color.Y, 4);
    }
}
