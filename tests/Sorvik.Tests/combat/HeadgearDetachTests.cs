/*
 * Exercises CharacterAttachmentImpact.CommitDetach, EnsureUsableCollider and
 * HandleCommittedHeadDismemberment on live scene objects and reads the components they leave
 * behind. The common path is: Build makes a small skeleton, Wear puts a selected piece on its
 * head, Impact packs the hit, and after the commit the piece's Rigidbody, colliders, materials or
 * bones are checked. Identities, positions and counters that a commit changes have to be read
 * before it. The DeathRig held by the test object supplies the running scene, and its Frames call
 * moves time on. One test spawns a full AI unit instead of the hand-built skeleton.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Kind = Sorvik.Combat.CharacterAttachmentImpactKind;

namespace Sorvik.Tests.Combat;

/// <summary>
/// Headgear knocked off a hand-built soldier: its launch, mass and inherited motion, the collider it is given,
/// the metal it presents, its frozen skinned pose, the killing hit's wound decal moving onto the head, and the
/// hand-over of worn headgear to a severed head clone.
/// </summary>
public sealed class HeadgearDetachTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, theory rows included, so two
    /// cases do not share a rig; Dispose ends it after the case.
    /// </summary>
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Makes a scene object under the parent, or at the scene root when the parent is null. The
    /// position is read in the parent's space, so for an object without a parent it is the world
    /// position.
    /// </summary>
    private static Transform Child(string name, Transform? parent, Vector3 at = default)
    {
        var o = new SceneObject(name);
        if (parent != null)
        {
            o.Transform.SetParent(parent, worldPositionStays: false);
        }
        o.Transform.LocalPosition = at;
        return o.Transform;
    }

    private sealed record Soldier(Transform Root, Transform Head);

    /// <summary>
    /// Stacks root, hips, spine and head so that the head ends 1 + 0.3 + 0.4 = 1.7 units above the
    /// root. The scale is set on the head alone and therefore reaches whatever is worn below it.
    /// </summary>
    private static Soldier Build(Vector3 at = default, float headScale = 1f)
    {
        var root = Child("Soldier", null, at);
        root.SceneObject.AddComponent<Health>();
        var hips = Child("Hips", root, new Vector3(0f, 1f, 0f));
        var head = Child("Head", Child("Spine", hips, new Vector3(0f, 0.3f, 0f)), new Vector3(0f, 0.4f, 0f));
        head.LocalScale = new Vector3(headScale);
        return new Soldier(root, head);
    }

    /// <summary>
    /// SetSkinChoiceSelected is what brings the policy component onto the new object, so it has to
    /// run before the GetComponent below. Role and whole-zone flag are then overwritten, which
    /// makes them depend on the argument and not on the name of the piece.
    /// </summary>
    private static CharacterAttachmentHitPolicy Wear(string name, Transform on, CharacterAttachmentHitRole role = CharacterAttachmentHitRole.Protective)
    {
        var choice = Child(name, on, new Vector3(0f, 0.1f, 0f));
        CharacterAttachmentHitPolicy.SetSkinChoiceSelected(choice, true);
        var p = choice.SceneObject.GetComponent<CharacterAttachmentHitPolicy>()!;
        p.hitRole = role;
        p.protectsWholeZone = role == CharacterAttachmentHitRole.Protective;
        return p;
    }

    /// <summary>
    /// Describes a hit at the piece's own origin travelling along +Z. Identity and root are read
    /// from the piece as it is now, so the state must be built while the piece is still selected
    /// and worn: once it has come off it has no parent, and Transform.Root would be the piece
    /// itself.
    /// </summary>
    private static CharacterAttachmentImpactState Impact(CharacterAttachmentHitPolicy policy, float rawDamage, Kind kind = Kind.Hitscan, bool externalPush = false) => new()
    {
        Kind = kind,
        Policy = policy,
        SelectionIdentity = policy.SelectionIdentity,
        ReceiverRoot = policy.Transform.Root,
        RawHitTransform = policy.Transform,
        Point = policy.Transform.Position,
        Direction = new Vector3(0f, 0f, 1f),
        Normal = new Vector3(0f, 0f, -1f),
        RawDamage = rawDamage,
        ExternalImpulseFollows = externalPush,
    };

    /// <summary>
    /// Builds a closed box of 8 corners and 12 triangles whose bounds are known exactly, so that
    /// collider and skin tests can compare against the centre and size passed in.
    /// </summary>
    private static Mesh Box(Vector3 center, Vector3 size)
    {
        var mesh = new Mesh("Shell");
        var h = size * 0.5f;
        var v = new Vector3[8];
        for (int c = 0; c < 8; c++)
        {
            // The bits of the corner index choose the side on each axis: bit 0 for X, bit 1 for Y,
            // bit 2 for Z. Corner 5 (binary 101) is +X, -Y, +Z. The triangle list below relies on
            // this numbering.
            v[c] = center + new Vector3((c & 1) == 0 ? -h.X : h.X, (c & 2) == 0 ? -h.Y : h.Y, (c & 4) == 0 ? -h.Z : h.Z);
        }
        mesh.Vertices = v;
        mesh.SetTriangles([0, 1, 2, 1, 3, 2, 4, 6, 5, 5, 6, 7, 0, 4, 1, 1, 4, 5, 2, 3, 6, 3, 7, 6, 0, 2, 4, 2, 6, 4, 1, 5, 3, 3, 5, 7], 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// The expected mass follows the cube of the scale, held between 0.12 and 15: scale 2 gives
    /// 0.75 × 8 = 6, scale 0.2 would give 0.006 and is raised to 0.12, scale 3 would give 20.25 and
    /// is cut to 15. Raw damage 0 and 4 share the lowest speed, 1.25, while 80 gives 4.5 at
    /// whatever mass. With an outside push the piece gets its mass but no speed.
    /// </summary>
    [Theory]
    // raw damage, world scale of the piece, the caller pushes it, launch speed, mass
    [InlineData(80f, 1f, false, 4.5f, 0.75f)]
    [InlineData(4f, 1f, false, 1.25f, 0.75f)]
    [InlineData(0f, 1f, false, 1.25f, 0.75f)]
    [InlineData(80f, 2f, false, 4.5f, 6f)]
    [InlineData(80f, 0.2f, false, 4.5f, 0.12f)]
    [InlineData(80f, 3f, false, 4.5f, 15f)]
    [InlineData(80f, 1f, true, 0f, 0.75f)]
    public void AKnockedOffHelmetIsLaunchedByItsRawDamageWeighsByItsScaleAndIsLeftAloneWhenTheCallerPushesIt(
        float rawDamage, float scale, bool externalPush, float speed, float mass)
    {
        var s = Build();
        var helmet = Wear("Headgear_Helmet", s.Head);
        helmet.Transform.LocalScale = new Vector3(scale);
        // Read before the commit, which ends the selection; the physics component is asked further
        // down whether it stems from this identity.
        long identity = helmet.SelectionIdentity;
        // The counter belongs to the type and not to the scene, so the test checks that it grows
        // by one and not that it has a fixed value.
        long knockedOff = HeadgearStats.KnockedOff;
        rig.Frames(1);

        CharacterAttachmentImpact.CommitDetach(Impact(helmet, rawDamage, externalPush: externalPush));

        Assert.True(helmet.DetachedFromActor);
        Assert.False(helmet.Selected);
        Assert.Null(helmet.Transform.Parent);
        Assert.Equal(knockedOff + 1, HeadgearStats.KnockedOff);
        var body = helmet.SceneObject.GetComponent<Rigidbody>()!;
        Assert.Equal(mass, body.Mass, 4);
        Assert.False(body.IsKinematic);
        Assert.Equal(speed, body.Velocity.Length(), 3);
        // The tumble is part of the launch, so a piece left to the caller's push must have no spin
        // either.
        if (externalPush)
        {
            Assert.Equal(Vector3.Zero, body.AngularVelocity);
        }
        else
        {
            // Forward along the shot, lifted, with a tumble.
            Assert.True(body.Velocity.Z > 0f && body.Velocity.Y > 0f);
            Assert.True(body.AngularVelocity.Length() > 0.1f);
        }
        var physics = helmet.SceneObject.GetComponent<DetachedCharacterAttachmentPhysics>()!;
        Assert.True(physics.MatchesConsumedImpactIdentity(identity));
        // The caller's own first push is limited to mass × the launch speed it would have had.
        var first = physics.ConsumeInitialExternalImpulse(new Vector3(0f, 0f, 100f), identity);
        // At scale 1 the limit is 0.75 × 4.5 = 3.375, so an impulse of 100 is cut to that length.
        // Where the impact announced no outside push, the 100 comes back whole.
        Assert.Equal(externalPush ? mass * 4.5f : 100f, first.Length(), 3);
    }

    /// <summary>
    /// Takes the whole path with a spawned unit: find the helmet he wears, knock it off, let it
    /// fall, then wait until its physics is removed again.
    /// </summary>
    [Fact]
    public void ARiflemansHelmetKnockedOffLandsApartFromHimAndSettlesAsScenery()
    {
        CharacterAttachmentHitPolicy? helmet = null;
        Transform? head = null;
        // Whether a spawned rifleman wears protective headgear varies with the random seed, so up
        // to twelve fixed seeds are tried until one gives a helmet. Fixed seeds keep the search
        // repeatable, and 3 units of distance per seed keep the units already placed apart. If
        // none has a helmet, the NotNull checks below fail.
        for (int seed = 1; seed <= 12 && helmet is null; seed++)
        {
            GameRandom.InitState(seed);
            var ai = PlaceAmerican(new Vector3(seed * 3f, 0f, 0f));
            rig.Frames(2);
            helmet = ai.SceneObject.GetComponentsInChildren<CharacterAttachmentHitPolicy>()
                .FirstOrDefault(p => p.Selected && p.HitRole == CharacterAttachmentHitRole.Protective);
            head = helmet is null ? null : CharacterAttachmentImpact.FindHeadAncestor(helmet.Transform, ai.Transform);
        }
        Assert.NotNull(helmet);
        Assert.NotNull(head);

        CharacterAttachmentImpact.CommitDetach(Impact(helmet!, 80f));
        // Two seconds at 60 frames each, time enough for the helmet to drop from head height to
        // the ground near Y = 0.
        rig.Frames(120);

        Assert.InRange(helmet!.Transform.Position.Y, -0.05f, 0.4f);
        Assert.True(Vector3.Distance(helmet.Transform.Position, head!.Position) > 0.5f);
        Assert.NotNull(helmet.SceneObject.GetComponent<Collider>());
        // At rest after the tier's clean-up delay and its checks: no physics left, the helmet stays where it lies.
        rig.Frames((int)((Sorvik.Core.RuntimePerformanceProfile.PhysicsCleanupDelay + 3f * DetachedCharacterAttachmentPhysics.MovingRecheckDelay) * 60f));
        // The wait above turns seconds into frames at 60 to the second. It allows three recheck
        // delays beyond the clean-up delay, so a helmet still moving at the first check has later
        // ones in which to come to rest.
        Assert.Null(helmet.SceneObject.GetComponent<DetachedCharacterAttachmentPhysics>());
        Assert.Null(helmet.SceneObject.GetComponent<Rigidbody>());
        Assert.Null(helmet.SceneObject.GetComponent<Collider>());
        Assert.InRange(helmet.Transform.Position.Y, -0.05f, 0.4f);
        Assert.Empty(rig.Messages);
    }

    /// <summary>
    /// Spawns an AI unit with one given skin. The skin is looked up by its id because the placement
    /// data takes list positions, which shift when content is added; First throws if the id is not
    /// there.
    /// </summary>
    private static Sorvik.Ai.AI PlaceAmerican(Vector3 at)
    {
        var collections = Sorvik.Content.ContentLibrary.Skins.Collections;
        int c = Enumerable.Range(0, collections.Count).First(i => collections[i].Skins.Any(s => s.Id == "ww2_american"));
        int s = Enumerable.Range(0, collections[c].Skins.Count).First(i => collections[c].Skins[i].Id == "ww2_american");
        var unit = SceneObject.Instantiate(Sorvik.Editor.UnitTemplates.AiUnit.Prototype, at, Quaternion.Identity);
        // The placement has to be loaded before spawn is called, since spawn builds the unit from
        // it. The doubled braces are literal braces inside the interpolated string.
        unit.GetComponent<Sorvik.Editor.AiPlacementJson>()!.LoadJson($"{{\"collection_num\":{c},\"skin_id\":{s},\"wep_id\":1,\"team_id\":1,\"wb\":1}}");
        Assert.True(unit.GetComponent<Sorvik.Editor.SkinSelector>()!.spawn(true));
        return unit.GetComponent<Sorvik.Ai.AI>()!;
    }

    /// <summary>
    /// The body part moves at (30, 0, 40), which has length 50. Shortening to 20 multiplies by 0.4
    /// and keeps the direction, giving (12, 0, 16); the spin of 3 is taken over unchanged. The
    /// outside push is announced so that no launch speed is mixed into these numbers.
    /// </summary>
    [Fact]
    public void AHelmetOffABodyPartMovingAt50TakesOverItsMotionShortenedTo20()
    {
        var s = Build();
        var headBody = s.Head.SceneObject.AddComponent<Rigidbody>();
        // Without gravity the head does not start to fall during the frame that is run before the
        // hit.
        headBody.UseGravity = false;
        var helmet = Wear("Headgear_Helmet", s.Head);
        helmet.SceneObject.AddComponent<SphereCollider>().Radius = 0.15f;
        rig.Frames(1);
        // Set after the frame, so no physics step can alter the speeds between here and the
        // commit.
        headBody.Velocity = new Vector3(30f, 0f, 40f);
        headBody.AngularVelocity = new Vector3(0f, 3f, 0f);

        CharacterAttachmentImpact.CommitDetach(Impact(helmet, 80f, externalPush: true));

        var body = helmet.SceneObject.GetComponent<Rigidbody>()!;
        Assert.NotSame(headBody, body);
        Assert.Equal(12f, body.Velocity.X, 3);
        Assert.Equal(16f, body.Velocity.Z, 3);
        Assert.Equal(3f, body.AngularVelocity.Y, 3);
    }

    /// <summary>
    /// The tetrahedron has volume and four faces, so its collider can be kept by switching it to
    /// convex, and a box would only add a second shape. Passing null shows that a piece can be
    /// handled without a policy.
    /// </summary>
    [Fact]
    public void APieceWhoseOnlyColliderIsConcaveHasItMadeConvexAndGetsNoBox()
    {
        var piece = Child("Headgear_Helmet", null);
        var tetra = new PhysicsMesh([Vector3.Zero, Vector3.UnitX * 0.2f, Vector3.UnitY * 0.2f, Vector3.UnitZ * 0.2f], [0, 1, 2, 0, 3, 1, 0, 2, 3, 1, 3, 2]);
        var mesh = piece.SceneObject.AddComponent<MeshCollider>();
        mesh.Mesh = tetra;

        CharacterAttachmentImpact.EnsureUsableCollider(piece, null);

        Assert.True(mesh.Enabled);
        Assert.True(mesh.Convex);
        Assert.Null(piece.SceneObject.GetComponent<BoxCollider>());
    }

    /// <summary>
    /// The piece is scaled by 2, yet centre and size are expected unscaled: child offset 0.05 plus
    /// mesh centre (0, 0.02, 0) gives (0.05, 0.02, 0), and the size stays (0.1, 0.06, 0.12). A box
    /// measured in world space would come out twice as large. The role decides the surface when
    /// nothing is authored: metal for protective, default for cosmetic.
    /// </summary>
    [Theory]
    [InlineData(CharacterAttachmentHitRole.Protective, MaterialBase.MaterialName.Metal)]
    [InlineData(CharacterAttachmentHitRole.Cosmetic, MaterialBase.MaterialName.Default)]
    public void APieceWithABrokenMeshColliderGetsABoxAroundItsVisibleMeshesInItsOwnSpace(CharacterAttachmentHitRole role, MaterialBase.MaterialName surface)
    {
        var s = Build();
        var helmet = Wear("Headgear_Helmet", s.Head, role);
        helmet.Transform.LocalScale = new Vector3(2f);
        var broken = helmet.SceneObject.AddComponent<MeshCollider>();
        // Two points and no triangles have no volume, so unlike the tetrahedron above this mesh
        // cannot be rescued by making it convex and is switched off.
        broken.Mesh = new PhysicsMesh([Vector3.Zero, Vector3.UnitX], ReadOnlySpan<int>.Empty);
        // A shell hanging off-centre in a child: the box must cover it in the helmet's own space.
        var shell = Child("Shell", helmet.Transform, new Vector3(0.05f, 0f, 0f));
        shell.SceneObject.AddComponent<MeshRenderer>().Mesh = Box(new Vector3(0f, 0.02f, 0f), new Vector3(0.1f, 0.06f, 0.12f));

        CharacterAttachmentImpact.EnsureUsableCollider(helmet.Transform, helmet);

        Assert.False(broken.Enabled);
        var box = helmet.SceneObject.GetComponent<BoxCollider>()!;
        AssertNear(new Vector3(0.05f, 0.02f, 0f), box.Center);
        AssertNear(new Vector3(0.1f, 0.06f, 0.12f), box.Size);
        Assert.Equal(surface, helmet.SceneObject.GetComponent<ObjMaterial>()!.ObjMat);
    }

    /// <summary>
    /// The cube is 0.18 in world units, so each local side is 0.18 divided by the scale on that
    /// axis: 0.18 / 2 = 0.09, 0.18 / 0.5 = 0.36, 0.18 / 1 = 0.18. The sphere is a trigger and stops
    /// nothing, so it does not count as a solid collider.
    /// </summary>
    [Fact]
    public void APieceWithNothingSolidOrVisibleGetsACubeOf018WorldUnits()
    {
        var piece = Child("Headgear_Cap", null);
        piece.LocalScale = new Vector3(2f, 0.5f, 1f);
        var trigger = piece.SceneObject.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;

        CharacterAttachmentImpact.EnsureUsableCollider(piece, null);

        var box = piece.SceneObject.GetComponent<BoxCollider>()!;
        AssertNear(Vector3.Zero, box.Center);
        AssertNear(new Vector3(0.09f, 0.36f, 0.18f), box.Size);
        Assert.Equal(MaterialBase.MaterialName.Default, piece.SceneObject.GetComponent<ObjMaterial>()!.ObjMat);
    }

    /// <summary>
    /// Both pieces are marked with the same flesh surface, which leaves the role as what decides.
    /// On the helmet the marked child is changed and the top object also ends up with metal, so a
    /// contact with either reads the same.
    /// </summary>
    [Fact]
    public void AKnockedOffHelmetMarkedFleshLandsAsMetalWhileACapKeepsItsCloth()
    {
        var s = Build();
        var helmet = Wear("Headgear_Helmet", s.Head);
        var liner = Child("Liner", helmet.Transform).SceneObject.AddComponent<ObjMaterial>();
        liner.ObjMat = MaterialBase.MaterialName.Flesh;
        helmet.SceneObject.AddComponent<SphereCollider>().Radius = 0.15f;
        var cap = Wear("Headgear_Cap", s.Head, CharacterAttachmentHitRole.Cosmetic);
        var cloth = cap.SceneObject.AddComponent<ObjMaterial>();
        cloth.ObjMat = MaterialBase.MaterialName.Flesh;
        rig.Frames(1);

        CharacterAttachmentImpact.CommitDetach(Impact(helmet, 40f));
        CharacterAttachmentImpact.CommitDetach(Impact(cap, 40f));

        Assert.Equal(MaterialBase.MaterialName.Metal, liner.ObjMat);
        Assert.Equal(MaterialBase.MaterialName.Metal, helmet.SceneObject.GetComponent<ObjMaterial>()!.ObjMat);
        Assert.Equal(MaterialBase.MaterialName.Flesh, cloth.ObjMat);
    }

    /// <summary>
    /// The cap goes first because its check wants an empty list; after the helmet a break sound
    /// would still be playing. Either of the two sound names is accepted, as the test does not fix
    /// which one is picked.
    /// </summary>
    [Fact]
    public void AHelmetIsHeardBreakingOffAndACapIsNot()
    {
        var s = Build();
        var cap = Wear("Headgear_Cap", s.Head, CharacterAttachmentHitRole.Cosmetic);
        rig.Frames(1);
        CharacterAttachmentImpact.CommitDetach(Impact(cap, 40f));
        Assert.Empty(Playing("armor_break_"));

        var helmet = Wear("Headgear_Helmet", s.Head);
        CharacterAttachmentImpact.CommitDetach(Impact(helmet, 40f));
        var heard = Assert.Single(Playing("armor_break_"));
        Assert.Contains(heard, new[] { "armor_break_1", "armor_break_2" });
    }

    // The table names of the sounds playing now that start with a prefix.
    private static List<string> Playing(string prefix)
    {
        var sound = Sorvik.Audio.Sound.instance!;
        var heard = new List<string>();
        foreach (var ws in sound.worldSoundAll)
        {
            // A playing source knows its clip but not its table name, so the row is found by
            // comparing the clip by reference. Empty rows, and sources that are missing or have no
            // clip, are skipped.
            if (ws.playing && ws.selfSource?.Clip is { } clip
                && sound.store!.sounds!.FirstOrDefault(row => row is not null && ReferenceEquals(row.sound, clip)) is { } row
                && row.name!.StartsWith(prefix, StringComparison.Ordinal))
            {
                heard.Add(row.name);
            }
        }
        return heard;
    }

    /// <summary>
    /// The decal moves for a lethal hit of a kind that goes on through the helmet. A ricochet, even
    /// a lethal one, and a shot that does not kill leave it on the helmet, which flies off with it.
    /// </summary>
    [Theory]
    [InlineData(Kind.Hitscan, true, true)]
    [InlineData(Kind.BallisticPenetration, true, true)]
    [InlineData(Kind.FlightProjectile, true, true)]
    [InlineData(Kind.BallisticRicochet, true, false)]
    [InlineData(Kind.Hitscan, false, false)]
    public void ALethalShotThroughAHelmetMovesItsWoundDecalOntoTheHeadJustBeyondTheHitPoint(Kind kind, bool lethal, bool moves)
    {
        var s = Build(headScale: 1.5f);
        var helmet = Wear("Headgear_Helmet", s.Head);
        var decal = Child("Wound", helmet.Transform, new Vector3(0f, 0.05f, -0.1f));
        rig.Frames(1);
        var state = Impact(helmet, 60f, kind);
        state.Point = decal.Position;
        // Deliberately not of unit length: the decal must be moved 0.03 along the shot, and an
        // offset that used this vector as it stands would give 0.09.
        state.Direction = new Vector3(0f, 0f, 3f);
        state.Lethal = lethal;
        state.DamageDecal = decal;
        // Kept apart from the decal, whose own position changes in the commit.
        var point = state.Point;

        CharacterAttachmentImpact.CommitDetach(state);

        Assert.True(helmet.DetachedFromActor);
        if (moves)
        {
            Assert.Same(s.Head, decal.Parent);
            // 0.02 × the head's world scale of 1.5, along the shot.
            AssertNear(point + new Vector3(0f, 0f, 0.03f), decal.Position);
        }
        else
        {
            Assert.Same(helmet.Transform, decal.Parent);
        }
    }

    /// <summary>
    /// The mesh hangs wholly on the owner's head bone, so without frozen copies it would go on
    /// following a body it has left. Raising the head by 0.5 after the commit would then shift the
    /// bounds, which must stay as they were.
    /// </summary>
    [Fact]
    public void ASkinnedHelmetBentByTheOwnersHeadBoneKeepsItsPoseOnFrozenBoneCopies()
    {
        var s = Build();
        var helmet = Wear("Headgear_Helmet", s.Head);
        var shell = Child("Shell", helmet.Transform).SceneObject.AddComponent<SkinnedMeshRenderer>();
        var mesh = Box(Vector3.Zero, new Vector3(0.2f));
        var weights = new BoneWeight[mesh.VertexCount];
        Array.Fill(weights, BoneWeight.Single(0));
        Matrix4x4.Invert(s.Head.LocalToWorldMatrix, out var bind);
        // System.Numerics multiplies row vectors from the left, so this takes a vertex from shell
        // space to the world and then into head space. Both matrices come from the present pose,
        // so the skinned mesh starts undeformed.
        bind = shell.Transform.LocalToWorldMatrix * bind;
        shell.SetSkin(mesh, weights, [bind], [s.Head]);
        shell.RootBone = s.Head;
        rig.Frames(1);
        var before = shell.Bounds;

        // The announced push keeps the helmet free of launch speed, and no frame is run
        // afterwards, so its own transform does not move and the bounds can be compared directly.
        CharacterAttachmentImpact.CommitDetach(Impact(helmet, 40f, externalPush: true));
        // The former owner's head moves on; the helmet's shape does not follow.
        s.Head.LocalPosition += new Vector3(0f, 0.5f, 0f);

        var frozen = shell.GetBone(0)!;
        Assert.Equal("DetachedPose_Head", frozen.SceneObject.Name);
        Assert.Same(frozen, shell.RootBone);
        // The holder lies below the helmet, so the copied bones travel with it as it falls.
        var holder = helmet.Transform.Find(CharacterAttachmentImpact.DetachedPoseHolderName);
        Assert.NotNull(holder);
        Assert.True(frozen.IsChildOf(holder!));
        AssertNear(before.Center, shell.Bounds.Center);
        AssertNear(before.Size, shell.Bounds.Size);
    }

    /// <summary>
    /// Follows both pieces through the hand-over from body to severed clone. The cap is thrown on
    /// from there, while the hood stays fixed to the flying head.
    /// </summary>
    [Fact]
    public void ASeveredHeadTakesItsCapAndHoodAlongAndThrowsOffTheCapButNeverTheHood()
    {
        var s = Build();
        var cap = Wear("Headgear_Cap", s.Head, CharacterAttachmentHitRole.Cosmetic);
        var hood = Wear("Headgear_Hood", s.Head, CharacterAttachmentHitRole.Cosmetic);
        var sourceCapCollider = cap.SceneObject.AddComponent<SphereCollider>();

        // The severed clone as dismemberment builds it: a copy of the head whose pieces carry the same selections.
        var clone = Child("Severed Head", null, s.Head.Position);
        var dismember = clone.SceneObject.AddComponent<Dismember>();
        var cloneHead = Child("Head", clone);
        var cloneCap = Copy(cap, cloneHead);
        var cloneHood = Copy(hood, cloneHead);
        var cloneHoodCollider = cloneHood.SceneObject.AddComponent<SphereCollider>();
        // Taken before the hand-over clears the selections on the body.
        long capIdentity = cap.SelectionIdentity, hoodIdentity = hood.SelectionIdentity;
        rig.Frames(1);

        CharacterAttachmentImpact.HandleCommittedHeadDismemberment(s.Root, clone, cap.Transform.Position, Vector3.UnitZ, DismembermentStrength.Strong);

        // The body keeps neither selection nor the cap's collider; the clone remembers both pieces.
        Assert.False(cap.Selected);
        Assert.False(hood.Selected);
        Assert.False(sourceCapCollider.Enabled);
        // Order sorts the stored identities by value, so the expected list, cap first, also relies
        // on the cap having the lower identity of the two.
        Assert.Equal([(ulong)capIdentity, (ulong)hoodIdentity], dismember.transferredAttachmentSelectionIdentities!.Order());
        // The clone's worn colliders are retired; the hood stays on the flying head, the cap was thrown off it.
        Assert.False(cloneHoodCollider.Enabled);
        Assert.True(cloneHood.Selected);
        Assert.Same(cloneHead, cloneHood.Transform.Parent);
        Assert.True(cloneCap.DetachedFromActor);
        Assert.Null(cloneCap.Transform.Parent);
        Assert.NotNull(cloneCap.SceneObject.GetComponent<DetachedCharacterAttachmentPhysics>());

        // Nothing detachable is left, and a knock-off aimed at the hood leaves the head as it was.
        Assert.False(CharacterAttachmentImpact.TryFindOutermostHeadgearForDismemberment(clone, out _));
        CharacterAttachmentImpact.CommitDetach(Impact(cloneHood, 80f));
        Assert.False(cloneHood.DetachedFromActor);
        Assert.Same(cloneHead, cloneHood.Transform.Parent);
    }

    /// <summary>
    /// Repeats a worn piece under another parent. The policy fields are written directly so that
    /// the copy carries the source's identity, which means the source must still be selected at
    /// this point. Colliders and scale are not copied; a test that needs a collider adds it.
    /// </summary>
    private static CharacterAttachmentHitPolicy Copy(CharacterAttachmentHitPolicy source, Transform parent)
    {
        var t = Child(source.SceneObject.Name, parent, source.Transform.LocalPosition);
        var p = t.SceneObject.AddComponent<CharacterAttachmentHitPolicy>();
        p.hitRole = source.hitRole;
        p.anatomicalZoneName = source.anatomicalZoneName;
        p.impactDetachable = source.impactDetachable;
        p.selected = true;
        p.selectionIdentity = source.SelectionIdentity;
        return p;
    }

    /// <summary>
    /// Compares by distance, so the 0.001 tolerance holds for the vector as a whole and not for
    /// each component.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
