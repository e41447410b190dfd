/*
 * Tests Dismember.innerDismember, which splits a ragdoll into the source body and a severed copy.
 * A test takes a body from Corpse, ActiveCorpse, a hand-made build or a placed soldier, cuts a
 * named part with the arguments from Cut, then reads the new piece from LastSeparatedPiece and
 * checks both sides through Node, Part and Child. One body name finds the same part in source and
 * copy, because lost parts keep their entry in connections. Settings, scene and counters are
 * global, so cuts, stripped corpses and root objects are compared with a number read beforehand.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Tests.Combat;

/// <summary>Cutting a body in two: the severed piece, the stumps on both sides, motion across the cut, overlay families.</summary>
public sealed class BodySplitTests : IDisposable
{
    /// <summary>
    /// As a field initializer this runs before the constructor body, so the rig already exists when
    /// the setting below is written.
    /// </summary>
    private readonly DeathRig rig = new();

    /// <summary>
    /// Runs before each test, since xUnit builds a new instance per test. The rifleman test lowers
    /// this setting for its killing hit and has to put it back to 5 before it cuts.
    /// </summary>
    public BodySplitTests() => Sorvik.Core.GameSettings.SetValue("dismemberment", 5f);

    public void Dispose() => rig.Dispose();

    // A plain corpse in the hands of physics, every body moving at one velocity, with a budget of three cuts.
    private static Dismember Corpse(out RagdollController c, Vector3 velocity = default)
    {
        // No frame runs between this setup and the caller's cut, so gravity and contacts have not
        // touched the velocities and tests can compare them exactly.
        c = DeathRig.Ragdoll(new Vector3(0f, 0.2f, 0f));
        c.GetComponent<Dismember>()!.reparentRootTransform();
        c.rb_unkin();
        c.isDead = true;
        c.StartSleep();
        foreach (var b in c.rb)
        {
            // Written after rb_unkin, once the bodies belong to physics. A whole body has no gaps
            // in rb, which the null-forgiving operator relies on; the leg test filters out null
            // entries when it walks the rb of a severed copy.
            b!.Velocity = velocity;
        }
        var d = c.GetComponent<Dismember>()!;
        d.dismemberment_odds_multiplier = 1f;
        d.dismemberments_left = 3;
        return d;
    }

    /// <summary>
    /// The arguments travel as an untyped array, so their order is the contract: swapping two still
    /// compiles and shows up only at run time. The part is looked up in the controller passed here,
    /// so cutting a piece of a piece needs that piece's own rc, not the first body's.
    /// </summary>
    private static object?[] Cut(RagdollController c, string body) =>
        [Vector3.Zero, Vector3.UnitX, Node(c, body), 1f, DismembermentStrength.Strong];

    /// <summary>
    /// Goes through the connection table instead of searching the hierarchy, so it still finds a
    /// part after the cut has hidden it and removed its Rigidbody.
    /// </summary>
    private static Transform Node(RagdollController c, string body) => c.connections[c.GetConnectionByName(body)].RB_Transform!;

    private static PuppetConnection Part(RagdollController c, string body) => c.connections[c.GetConnectionByName(body)];

    /// <summary>
    /// Looks at direct children only and returns the first match or null. A stump hanging deeper or
    /// on another bone is therefore not found, which lets the tests check where it is attached.
    /// </summary>
    private static Transform? Child(Transform parent, string name)
    {
        foreach (var t in parent.Children)
        {
            if (t.Name == name)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>
    /// Follows one thigh cut from start to rest: the source's state, the copy's state, a repeated
    /// cut on the lost leg, then the physics of both pieces.
    /// </summary>
    [Fact]
    public void ALegCutFromAPlainCorpseLeavesAStumpOnEachPieceAndBothKeepMoving()
    {
        var velocity = new Vector3(1.5f, 0f, -0.5f);
        var d = Corpse(out var c, velocity);
        long before = GoreStats.Dismemberments;

        Assert.Equal(DismembermentResult.NonHead, d.innerDismember(Cut(c, "UpperLeg_L")));
        var piece = d.LastSeparatedPiece!;
        var pc = piece.rc!;
        Assert.Equal(before + 1, GoreStats.Dismemberments);
        Assert.Equal(2, d.GetRemainingDismemberments());
        Assert.Same(d, piece.main_dismemberment_counter);

        // The source: the leg is gone (no bodies, hidden) and a stump sits at the hip socket on the pelvis.
        foreach (var name in new[] { "UpperLeg_L", "LowerLeg_L" })
        {
            // A lost part is not deleted: its connection is flagged off, its body removed and its
            // transform shrunk to almost nothing. Checking the shin as well shows that everything
            // below the cut goes with it.
            Assert.False(Part(c, name).connected);
            Assert.Null(Node(c, name).SceneObject.GetComponent<Rigidbody>());
            Assert.True(Node(c, name).LossyScale.X < 0.01f);
        }
        var hips = Node(c, "Hips");
        var socket = Assert.IsType<Transform>(Child(hips, Dismember.ParentStumpName));
        // The stump must sit exactly at the bind position of the severed bone, relative to the
        // pelvis, whatever pose the leg had when it was cut.
        Assert.Equal(Sorvik.Content.ContentLibrary.Rig.BindPositions[Sorvik.Content.ContentLibrary.Rig.IndexOf("UpperLeg_L")], socket.LocalPosition);
        Assert.NotNull(socket.SceneObject.GetComponent<Sorvik.Engine.Rendering.MeshRenderer>()!.Mesh);
        // The filter drops both left leg parts, UpperLeg_L and LowerLeg_L. The rest of the source
        // must stay connected, so a cut that spread upwards or to the other leg fails here.
        Assert.All(c.connections.Where(p => !p.RB_Transform!.Name.Contains("Leg_L")), p => Assert.True(p.connected));

        // The copy: only the leg keeps bodies, the thigh is its top with the visual root and a stump at its cut.
        var bodies = pc.SceneObject.GetComponentsInChildren<Rigidbody>().Select(b => b.Name).OrderBy(n => n).ToArray();
        // The names were sorted above, so the order in which the hierarchy is walked does not
        // matter. Comparing the full list also catches a body left over from the rest of the
        // copied ragdoll.
        Assert.Equal(["LowerLeg_L", "UpperLeg_L"], bodies);
        var thigh = Node(pc, "UpperLeg_L");
        Assert.Same(thigh, piece.TopLevelRB(piece.Transform)!.Transform);
        Assert.Same(thigh, piece.visualRootTransform!.Parent);
        Assert.NotNull(Child(thigh, Dismember.ChildStumpName));
        // The copy hides the opposite side from the source: its pelvis shrinks while the thigh
        // stays visible.
        Assert.True((Node(pc, "Hips").LossyScale.X) < 0.01f);
        // It stands where the source's leg stood, and moves on with it.
        Assert.True(Vector3.Distance(thigh.Position, Node(c, "Hips").Position) < 0.4f);
        // Assert.All passes on an empty sequence, so a copy left wholly kinematic would slip
        // through here; the check below that the thigh's body is not kinematic covers that case.
        Assert.All(pc.rb.Where(b => b != null && !b.IsKinematic), b => Assert.Equal(velocity, b!.Velocity));
        Assert.Equal(velocity, hips.SceneObject.GetComponent<Rigidbody>()!.Velocity);
        Assert.False(thigh.SceneObject.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(pc.isDead && pc.isChecking);

        // The part already cut: nothing happens and the budget stays.
        Assert.Equal(DismembermentResult.None, d.innerDismember(Cut(c, "UpperLeg_L")));
        // The shin was not cut by name; it left with the thigh, and that alone must make it count
        // as lost.
        Assert.Equal(DismembermentResult.None, d.innerDismember(Cut(c, "LowerLeg_L")));
        Assert.Equal(2, d.GetRemainingDismemberments());

        // Both pieces fall, come to rest and are stripped like any corpse, without fault.
        int stripped = Corpses.Stripped;
        // Polls in steps of 60 frames, at most 40 × 60 = 2400, and stops once both pieces are
        // stripped. If they never come to rest the loop still ends and the exact comparison below
        // fails.
        for (int i = 0; i < 40 && Corpses.Stripped < stripped + 2; i++)
        {
            rig.Frames(60);
        }
        Assert.Equal(stripped + 2, Corpses.Stripped);
        Assert.InRange(thigh.Position.Y, -0.1f, 0.5f);
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void TheHeadTakesTheNeckColliderWithItAndGivesHead()
    {
        var d = Corpse(out var c);
        // Stands in for the collider that the controller refers to as its neck, placed on the
        // chest so that it is not part of the head being cut.
        var neck = Node(c, "Spine_02").SceneObject.AddComponent<SphereCollider>();
        c.neckCollider = neck;
        Assert.Equal(DismembermentResult.Head, d.innerDismember(Cut(c, "Head")));
        // The local reference is still set, so this reads the object's own bool conversion, which
        // is false once it has been destroyed. The next line checks that the controller dropped
        // its reference too.
        Assert.False(neck);
        Assert.Null(c.neckCollider);
        var head = Node(d.LastSeparatedPiece!.rc!, "Head");
        Assert.Same(head, d.LastSeparatedPiece.TopLevelRB(d.LastSeparatedPiece.Transform)!.Transform);
        // The stump is accepted directly on the chest or, failing that, anywhere under the source,
        // inactive objects included.
        Assert.NotNull(Child(Node(c, "Spine_02"), Dismember.ParentStumpName) ?? FindUnder(c.Transform, Dismember.ParentStumpName));
    }

    private static Transform? FindUnder(Transform root, string name) =>
        root.SceneObject.GetComponentsInChildren<Transform>(includeInactive: true).FirstOrDefault(t => t.Name == name);

    /// <summary>
    /// Cuts from the outside inwards, so the second piece has to carry the result of the first. The
    /// budget goes from 3 to 2 at the elbow and to 1 at the shoulder.
    /// </summary>
    [Fact]
    public void AnUpperArmCutAfterItsForearmCarriesTheElbowStumpAndTheHiddenForearm()
    {
        var d = Corpse(out var c);
        Assert.Equal(DismembermentResult.NonHead, d.innerDismember(Cut(c, "Elbow_L")));
        Assert.NotNull(Child(Node(c, "Shoulder_L"), Dismember.ParentStumpName));
        Assert.Equal(DismembermentResult.NonHead, d.innerDismember(Cut(c, "Shoulder_L")));
        var arm = d.LastSeparatedPiece!.rc!;
        var upper = Node(arm, "Shoulder_L");
        // The elbow stump came with the upper arm, at the elbow; the forearm stays hidden and bodiless.
        var elbow = Assert.IsType<Transform>(Child(upper, Dismember.ParentStumpName));
        // Hidden parts are below 0.01 in scale, so this bound shows that the stump did not shrink
        // along with the forearm.
        Assert.True(elbow.LossyScale.X > 0.05f);
        Assert.True(Vector3.Distance(elbow.Position, upper.TransformPoint(new Vector3(-0.28f, 0f, 0f))) < 0.01f);
        Assert.Equal(["Shoulder_L"], arm.SceneObject.GetComponentsInChildren<Rigidbody>().Select(b => b.Name).ToArray());
        Assert.True(Node(arm, "Elbow_L").LossyScale.X < 0.01f);
        // The source lost both; its shoulder shows the new stump, and the elbow one moved off it.
        Assert.Null(Child(Node(c, "Shoulder_L"), Dismember.ParentStumpName));
        Assert.Equal(1, d.GetRemainingDismemberments());
    }

    [Fact]
    public void ACopyThatCannotBeMadeLeavesTheBodyWholeAndGivesTheBudgetBack()
    {
        // A body not made from a template cannot be copied.
        var root = new SceneObject("Handmade");
        // Built straight onto a bare object. Pose and joints are settled before rb_unkin hands the
        // bodies to physics, and the velocities are set last so that any disturbance by the failed
        // cut shows.
        RagdollTemplates.Build(root, RagdollDefinition.Current);
        var c = root.GetComponent<RagdollController>()!;
        c.SyncKinematicPoseToPhysics();
        Physics.BuildPendingJoints();
        c.rb_unkin();
        var velocity = new Vector3(0f, 0f, 2f);
        foreach (var b in c.rb)
        {
            b!.Velocity = velocity;
        }
        var d = root.GetComponent<Dismember>()!;
        d.dismemberment_odds_multiplier = 1f;
        d.dismemberments_left = 2;
        // Taken just before the cut, so a half-made copy left in the scene would raise the count.
        int objects = SceneManager.ActiveScene.RootCount;

        Assert.Equal(DismembermentResult.None, d.innerDismember(Cut(c, "Elbow_R")));
        Assert.Equal(2, d.GetRemainingDismemberments());
        Assert.All(c.connections, p => Assert.True(p.connected));
        // A failed cut must leave motion alone as well as the parts: every body still has exactly
        // the velocity given above.
        Assert.All(c.rb, b => Assert.Equal(velocity, b!.Velocity));
        Assert.Equal(objects, SceneManager.ActiveScene.RootCount);
        Assert.Single(rig.Messages, m => m.Contains("could not be cut off"));
    }

    [Fact]
    public void ABurnOnOnePieceReachesEveryPieceOfTheBody()
    {
        // The second corpse is a control. It stands at the same place but shares no cut with the
        // first, so a burn spread by nearness instead of by family would reach it.
        var d = Corpse(out var c);
        var other = Corpse(out _);
        d.innerDismember(Cut(c, "UpperLeg_R"));
        var leg = d.LastSeparatedPiece!;
        d.innerDismember(Cut(c, "Elbow_L"));
        // LastSeparatedPiece holds just the latest cut, so each piece is picked up before the next
        // cut on the same body replaces it.
        var forearm = d.LastSeparatedPiece!;
        // A piece of a piece: the shin cut from the leg.
        leg.innerDismember(Cut(leg.rc!, "LowerLeg_R"));
        var shin = leg.LastSeparatedPiece!;

        // Starts at the deepest piece: to reach the forearm the overlay has to go up through leg
        // and body and down another branch.
        shin.ApplySurfaceOverlayToFamily(DeathOverlayKind.Crisp);
        // Vector2 compares by value, so four equal offsets leave one entry; any piece with its own
        // pattern would add a second.
        var offsets = new HashSet<Vector2>();
        foreach (var piece in new[] { d, leg, forearm, shin })
        {
            Assert.Equal(DeathOverlayKind.Crisp, piece.AppliedSurfaceOverlay);
            var overlay = Assert.Single(piece.SceneObject.GetComponentsInChildren<CorpseSurfaceOverlay>(includeInactive: true));
            Assert.Equal(DeathOverlayKind.Crisp, overlay.OverlayKind);
            offsets.Add(overlay.patternOffset);
        }
        // One pattern runs across the pieces.
        Assert.Single(offsets);
        Assert.Equal(DeathOverlayKind.None, other.AppliedSurfaceOverlay);
        Assert.Empty(other.SceneObject.GetComponentsInChildren<CorpseSurfaceOverlay>(includeInactive: true));
        // Body, leg, forearm and shin make four, although the shin was cut from the leg and not
        // from the body.
        Assert.Equal(4, d.FamilyMembers.Count);
        // A piece destroyed leaves the family.
        EngineObject.DestroyImmediate(forearm.SceneObject);
        Assert.Equal(3, d.FamilyMembers.Count);
    }

    /// <summary>
    /// Zero means no identity. Recording 0, 7 and 7 again leaves the list with a single 7.
    /// </summary>
    [Fact]
    public void HeadgearIdentitiesAreRecordedOnceAndZeroNever()
    {
        var d = Corpse(out _);
        Assert.False(d.ContainsTransferredAttachmentSelectionIdentity(0));
        Assert.False(d.ContainsTransferredAttachmentSelectionIdentity(7));
        d.RecordTransferredAttachmentSelectionIdentity(0);
        d.RecordTransferredAttachmentSelectionIdentity(7);
        d.RecordTransferredAttachmentSelectionIdentity(7);
        Assert.True(d.ContainsTransferredAttachmentSelectionIdentity(7));
        Assert.Equal([7ul], d.transferredAttachmentSelectionIdentities);
    }

    // An active corpse: the hand-made puppet over a plain ragdoll, dying, its bodies with physics.
    private static PuppetRig ActiveCorpse(out Dismember d)
    {
        // Unlike Corpse, this sets no velocities and does not call StartSleep; the puppet still
        // drives the body when the cut comes.
        var p = PuppetRig.At(new Vector3(0f, 0.2f, 0f));
        d = p.Ragdoll.GetComponent<Dismember>()!;
        // The severed copy is built from this template and not from the active body, which is why
        // pieces come away without a PuppetMaster. A test may replace it before cutting.
        d.NonActiveRagdoll = RagdollTemplates.Plain;
        d.reparentVisualRootTransform();
        p.Ragdoll.rb_unkin();
        p.Ragdoll.isDead = true;
        d.dismemberment_odds_multiplier = 1f;
        d.dismemberments_left = 3;
        return p;
    }

    [Fact]
    public void AHeadCutFromAnActiveCorpseKillsThePuppetAtOnceAndLeavesAsAPlainRagdoll()
    {
        var p = ActiveCorpse(out var d);
        // Starts a slow death of three seconds, so the check for at most 0.01 passes only if the
        // cut itself shortened it.
        p.Puppet.Kill(new Sorvik.Engine.Animation.PuppetStateSettings { killDuration = 3f, deadMuscleWeight = 0.1f });
        var neck = p.Body("Spine_02").SceneObject.AddComponent<SphereCollider>();
        p.Ragdoll.neckCollider = neck;

        Assert.Equal(DismembermentResult.Head, d.innerDismember(Cut(p.Ragdoll, "Head")));
        Assert.False(neck);
        Assert.True(p.Puppet.stateSettings.killDuration <= 0.01f);
        Assert.True(p.Puppet.muscles[p.Index("Head")].severed);
        var head = d.LastSeparatedPiece!;
        Assert.Null(head.GetComponentInChildren<Sorvik.Engine.Animation.PuppetMaster>());
        Assert.Equal(["Head"], head.rc!.SceneObject.GetComponentsInChildren<Rigidbody>().Select(b => b.Name).ToArray());
        Assert.True(head.rc.isDead && head.rc.isChecking);
        Assert.False(Node(head.rc, "Head").SceneObject.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Contains(head, d.FamilyMembers);
        Assert.False(p.Ik.solverEnabled);
        // It stands where the head was.
        Assert.True(Vector3.Distance(Node(head.rc, "Head").Position, p.Body("Head").SceneObject.Transform.Parent!.Position) < 1f);
    }

    [Fact]
    public void AnUpperArmCutFromAnActiveCorpseAfterItsForearmShowsTheElbowStumpOnItsPlainCopy()
    {
        var p = ActiveCorpse(out var d);
        Assert.Equal(DismembermentResult.NonHead, d.innerDismember(Cut(p.Ragdoll, "Elbow_L")));
        Assert.True(p.Puppet.muscles[p.Index("Elbow_L")].severed);
        // Just the muscle at the cut is severed so far; the shoulder above it must keep working
        // until its own cut.
        Assert.False(p.Puppet.muscles[p.Index("Shoulder_L")].severed);
        Assert.Equal(DismembermentResult.NonHead, d.innerDismember(Cut(p.Ragdoll, "Shoulder_L")));
        var arm = d.LastSeparatedPiece!.rc!;
        var upper = Node(arm, "Shoulder_L");
        // One stump at the elbow, made from the copy's own record of the lost forearm.
        var stumps = upper.Children.Where(t => t.Name == Dismember.ParentStumpName).ToList();
        // Child would return the first match and hide a duplicate, so all matches go through
        // Assert.Single.
        var elbow = Assert.Single(stumps);
        Assert.True(Vector3.Distance(elbow.Position, upper.TransformPoint(new Vector3(-0.28f, 0f, 0f))) < 0.01f);
        Assert.True(Node(arm, "Elbow_L").LossyScale.X < 0.01f);
        Assert.Equal(["Shoulder_L"], arm.SceneObject.GetComponentsInChildren<Rigidbody>().Select(b => b.Name).ToArray());
        Assert.False(arm.connections[arm.GetConnectionByName("Elbow_L")].connected);
    }

    [Fact]
    public void APlainCopyLackingThePartsBodyNameFailsAndGivesTheBudgetBack()
    {
        var p = ActiveCorpse(out var d);
        // Renames the body after the build, so a copy can be made but holds no body called
        // Shoulder_R. The failure therefore comes after the copy exists, and the root count shows
        // that it was removed again.
        d.NonActiveRagdoll = new ObjectTemplate("Renamed", static root =>
        {
            RagdollTemplates.Build(root, RagdollDefinition.Current);
            foreach (var b in root.GetComponentsInChildren<Rigidbody>())
            {
                if (b.Name == "Shoulder_R")
                {
                    b.SceneObject.Name = "Arm";
                }
            }
        });
        int objects = SceneManager.ActiveScene.RootCount;
        Assert.Equal(DismembermentResult.None, d.innerDismember(Cut(p.Ragdoll, "Shoulder_R")));
        Assert.Equal(3, d.GetRemainingDismemberments());
        Assert.Equal(objects, SceneManager.ActiveScene.RootCount);
        Assert.All(p.Ragdoll.connections, c => Assert.True(c.connected));
        Assert.All(p.Puppet.muscles, m => Assert.False(m.severed));
    }

    [Fact]
    public void AHelmetedHeadCutFromAFallenRiflemanTakesTheHelmetAndItsIdentityWithIt()
    {
        // Stays at 0 through the killing hit and returns to 5 before the explicit cut, which keeps
        // the two apart.
        Sorvik.Core.GameSettings.SetValue("dismemberment", 0f);
        CharacterAttachmentHitPolicy? helmet = null;
        Sorvik.Ai.AI? unit = null;
        // Headgear depends on the random seed, so up to 12 soldiers are tried, each 3 units
        // further along X to keep them from overlapping. The loop stops at the first match, so
        // unit is the soldier wearing the helmet found.
        for (int seed = 1; seed <= 12 && helmet is null; seed++)
        {
            GameRandom.InitState(seed);
            unit = PlaceAmerican(new Vector3(seed * 3f, 0f, 0f));
            rig.Frames(2);
            helmet = unit.SceneObject.GetComponentsInChildren<CharacterAttachmentHitPolicy>()
                .FirstOrDefault(p => p.Selected && p.IsHeadgear && p.SelectionIdentity != 0);
        }
        Assert.NotNull(helmet);
        long identity = helmet!.SelectionIdentity;
        var chest = unit!.SceneObject.GetComponentsInChildren<Transform>().First(t => t.Name == "Spine_02");
        Assert.True(Notifier.TakeDamage(unit.Transform, 1000f, chest.Position, Vector3.UnitZ, null, chest, false, 0f,
            DismembermentStrength.Weakest, -Vector3.UnitZ, null, DamageCause.Bullet));
        // Earlier soldiers may still be in the scene, so the corpse is recognised by having this
        // helmet in its hierarchy.
        var corpse = SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<RagdollController>())
            .First(c => c != null && helmet.Transform.IsChildOf(c.Transform))!;
        var d = corpse.GetComponent<Dismember>()!;
        Sorvik.Core.GameSettings.SetValue("dismemberment", 5f);
        d.dismemberments_left = 1;
        d.dismemberment_odds_multiplier = 1f;

        Assert.Equal(DismembermentResult.Head, d.innerDismember(Cut(corpse, "Head")));
        var head = d.LastSeparatedPiece!;
        Assert.True(head.ContainsTransferredAttachmentSelectionIdentity((ulong)identity));
        Assert.False(d.ContainsTransferredAttachmentSelectionIdentity((ulong)identity));
        // The helmet rides on the separated head, or was thrown off it by the cut; the body keeps none of it.
        Assert.True(helmet.DetachedFromActor || helmet.Transform.IsChildOf(head.Transform));
        Assert.False(helmet.Transform.IsChildOf(corpse.Transform));
        rig.Frames(20);
        Assert.Empty(rig.Messages);
    }

    /// <summary>
    /// The placement data names a skin by its positions in the catalogue, so they are looked up
    /// from the id and stay right if skins are reordered. First throws when the skin is missing.
    /// </summary>
    private static Sorvik.Ai.AI PlaceAmerican(Vector3 at)
    {
        var collections = ContentLibrary.Skins.Collections;
        int c = Enumerable.Range(0, collections.Count).First(i => collections[i].Skins.Any(s => s.Id == "ww2_american"));
        int s = Enumerable.Range(0, collections[c].Skins.Count).First(i => collections[c].Skins[i].Id == "ww2_american");
        var unit = SceneObject.Instantiate(Sorvik.Editor.UnitTemplates.AiUnit.Prototype, at, Quaternion.Identity);
        unit.GetComponent<Sorvik.Editor.AiPlacementJson>()!.LoadJson($"{{\"collection_num\":{c},\"skin_id\":{s},\"wep_id\":1,\"team_id\":1,\"wb\":1}}");
        Assert.True(unit.GetComponent<Sorvik.Editor.SkinSelector>()!.spawn(true));
        return unit.GetComponent<Sorvik.Ai.AI>()!;
    }
}
