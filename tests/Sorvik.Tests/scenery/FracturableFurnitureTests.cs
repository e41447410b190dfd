using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using PartKind = Sorvik.Scenery.SceneryFragmentPattern.PartKind;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// Fitted furniture on real objects, hit through the damage routing: parts that wear to their own limits and fall
/// off, frame joints that give way once the top above them is gone, static furniture that turns into joined group
/// bodies, movable furniture that is shoved and keeps its largest group, and what opening frees.
/// </summary>
public sealed class FracturableFurnitureTests : IDisposable
{
    private float clock;

    public FracturableFurnitureTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        SceneryRandom.InitState(11);
        GameState.DisableEditingMode();
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
    }

    private void Frame() => FrameLoop.RunFrame(1f / 30f, clock += 1f / 30f);

    private static Mesh Box(string name, Vector3 size)
    {
        var mesh = Primitives.CreateBox(size);
        mesh.Name = name;
        return mesh;
    }

    // The box standing on the floor: its underside at the origin.
    private static Mesh Raised(Mesh box)
    {
        float lift = box.Bounds.Extents.Y;
        box.Vertices = box.Vertices.Select(v => v + new Vector3(0f, lift, 0f)).ToArray();
        return box;
    }

    private static SceneryFragmentPattern.Part Part(PartKind kind, Vector3 center, Vector3 size, string name, params int[] joinedTo) => new()
    {
        kind = kind,
        shape = new SceneryFragmentPattern.Piece(Box(name, size), null, center),
        fragments = new[] { new SceneryFragmentPattern.Piece(Box(name + " splinter", size), null, Vector3.Zero) },
        joinedTo = joinedTo,
    };

    // Indices of the table's parts.
    private const int BoardA = 0, BoardB = 1, LegAMinus = 2, LegBMinus = 3, LegAPlus = 4, LegBPlus = 5, RailMinus = 6, RailPlus = 7;

    // A table 2.1 m long: two top boards side by side (A at z < 0, B at z > 0), a leg under each corner and a low
    // 0.5 m rail between the two legs at each end. Each leg is joined to the board above it and to its end's rail.
    private static SceneryFragmentPattern Table(bool movable = false, PartKind frame = PartKind.Solid)
    {
        var board = new Vector3(2.1f, 0.03f, 0.3f);
        var leg = new Vector3(0.04f, 0.7f, 0.04f);
        var rail = new Vector3(0.04f, 0.04f, 0.5f);
        return new SceneryFragmentPattern
        {
            name = "table",
            sourceMesh = Raised(Box("table", new Vector3(2.1f, 0.73f, 0.6f))),
            fittedFurniture = true,
            furniture = true,
            movableFurniture = movable,
            assembly = new[]
            {
                Part(PartKind.Board, new Vector3(0f, 0.715f, -0.15f), board, "board A", LegAMinus, LegAPlus),
                Part(PartKind.Board, new Vector3(0f, 0.715f, 0.15f), board, "board B", LegBMinus, LegBPlus),
                Part(PartKind.Solid, new Vector3(-1f, 0.35f, -0.25f), leg, "leg A-", BoardA, RailMinus),
                Part(PartKind.Solid, new Vector3(-1f, 0.35f, 0.25f), leg, "leg B-", BoardB, RailMinus),
                Part(PartKind.Solid, new Vector3(1f, 0.35f, -0.25f), leg, "leg A+", BoardA, RailPlus),
                Part(PartKind.Solid, new Vector3(1f, 0.35f, 0.25f), leg, "leg B+", BoardB, RailPlus),
                Part(frame, new Vector3(-1f, 0.17f, 0f), rail, "rail -", LegAMinus, LegBMinus),
                Part(frame, new Vector3(1f, 0.17f, 0f), rail, "rail +", LegAPlus, LegBPlus),
            },
        };
    }

    // The furniture: renderer, one box hull over the source mesh, a wooden surface, then enabled.
    private static FracturableScenery Furniture(SceneryFragmentPattern pattern, Action<FracturableScenery>? setup = null)
    {
        var go = new SceneObject("Furniture");
        go.SetActive(false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = pattern.sourceMesh;
        renderer.SharedMaterials = new Material?[] { null };
        var box = go.AddComponent<BoxCollider>();
        box.Center = pattern.sourceMesh!.Bounds.Center;
        box.Size = pattern.sourceMesh.Bounds.Size;
        go.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Wood;
        var prop = go.AddComponent<FracturableScenery>();
        prop.pattern = pattern;
        prop.intact = renderer;
        prop.hitColliders = new Collider[] { box };
        setup?.Invoke(prop);
        go.SetActive(true);
        Physics.SyncTransforms();
        return prop;
    }

    // A hit as the dispatcher delivers it: on the live part whose box lies nearest the point once opened, else on
    // the hull; the receivers of its registered owner take the payload.
    private static void Hit(FracturableScenery prop, float damage, Vector3 point, Vector3 direction, bool explosion = false)
    {
        Transform struck = prop.hitColliders[0].Transform;
        float best = float.PositiveInfinity;
        foreach (var root in SceneManager.ActiveScene.GetRootObjects())
        {
            foreach (var part in root.GetComponentsInChildren<SceneryAssemblyPart>())
            {
                if (part.IsActiveAndEnabled && part.HitShape is { Enabled: true } shape && shape.Bounds.SqrDistance(point) is var d && d < best)
                {
                    best = d;
                    struck = part.Transform;
                }
            }
        }
        var owner = SceneryDamageRouting.Resolve(struck, struck);
        var payload = new object?[explosion ? 11 : 10];
        payload[0] = damage;
        payload[1] = point;
        payload[2] = direction;
        payload[4] = struck;
        payload[5] = false;
        payload[8] = -direction;
        if (explosion)
        {
            payload[10] = DamageCause.Explosion;
        }
        foreach (var receiver in owner.SceneObject.GetComponents<TakeDamage>())
        {
            receiver.take_damage(payload);
        }
    }

    private static readonly Vector3 Down = -Vector3.UnitY;

    // On top of board B, halfway along; on the outer face of the rail at the far end; on a leg's outer face.
    private static readonly Vector3 OnBoardB = new(0f, 0.73f, 0.15f);
    private static readonly Vector3 OnRailMinus = new(-1.02f, 0.17f, 0f);
    private static readonly Vector3 OnLegAMinus = new(-1.02f, 0.45f, -0.25f);

    private static FracturableScenery[] Groups() => SceneManager.ActiveScene.GetRootObjects()
        .Where(o => o && o.ActiveSelf && o.Name == "Joined table")
        .Select(o => o.GetComponent<FracturableScenery>()!)
        .ToArray();

    private static int[] Members(FracturableScenery group) =>
        Enumerable.Range(0, group.parts!.Length).Where(i => group.parts[i] is { } p && p).ToArray();

    [Theory]
    // A 0.5 m rail falls off at 40 + 12 × 0.503 = 46.04 wear; a board 2.1 m long at 40 + 25 = 65.
    [InlineData("rail", 45.9f, false)]
    [InlineData("rail", 46.1f, true)]
    [InlineData("board", 64.9f, false)]
    [InlineData("board", 65.1f, true)]
    public void APartFallsOffOnceItsWearReachesALimitGrowingWithItsSize(string target, float wear, bool falls)
    {
        var table = Furniture(Table());
        int index = target == "rail" ? RailMinus : BoardB;
        var point = target == "rail" ? OnRailMinus : OnBoardB;
        var direction = target == "rail" ? Vector3.UnitX : Down;
        // The wear comes in two hits, the first opening the furniture.
        Hit(table, wear - 0.2f, point, direction);
        var part = table.parts![index];
        Assert.False(part!.IsLoose);
        Hit(table, 0.2f, point, direction);
        Assert.Equal(falls, part.IsLoose);
        // A fallen part takes its hits itself from then on.
        Assert.Equal(falls ? part.Transform : table.Transform, SceneryDamageRouting.Resolve(part.Transform, part.Transform));
    }

    [Fact]
    public void NeighboursWithinTheHitsRadiusWearByAShareFallingToNothingAtItsEdge()
    {
        var table = Furniture(Table());
        // 70 on board B: radius √70 × 0.024 = 0.2008; board A lies 0.15 from the point and wears (1 − 0.15 / 0.2008) × 0.34 × 70.
        Hit(table, 70f, OnBoardB, Down);
        var wear = table.furnitureWear!;
        Assert.Equal(70f, wear[BoardB], 3);
        Assert.Equal((1f - 0.15f / (MathF.Sqrt(70f) * 0.024f)) * 0.34f * 70f, wear[BoardA], 3);
        Assert.All(new[] { LegAMinus, LegBMinus, LegAPlus, LegBPlus, RailMinus, RailPlus }, i => Assert.Equal(0f, wear[i]));
    }

    [Fact]
    public void ABlastWearsThePatchsPartsWithFallingShares()
    {
        var table = Furniture(Table());
        // A blast of 25 above the leg under board B's far corner: board B, that leg, then board A.
        Hit(table, 25f, new Vector3(1f, 0.73f, 0.25f), Down, explosion: true);
        var wear = table.furnitureWear!;
        Assert.Equal(25f, wear[BoardB], 3);
        Assert.Equal(25f / 1.48f, wear[LegBPlus], 3);
        Assert.Equal(25f / 1.96f, wear[BoardA], 3);
        Assert.Equal(3, wear.Count(w => w > 0f));
    }

    public static TheoryData<string, long[], int[][]> Joints => new()
    {
        // Each leg meets its end's rail under one board: that board bears the joint.
        {
            "table",
            new[]
            {
                FracturableScenery.JointKey(LegAMinus, RailMinus), FracturableScenery.JointKey(LegBMinus, RailMinus),
                FracturableScenery.JointKey(LegAPlus, RailPlus), FracturableScenery.JointKey(LegBPlus, RailPlus),
            },
            new[] { new[] { BoardA }, new[] { BoardB }, new[] { BoardA }, new[] { BoardB } }
        },
        // A frame member reaching above the top's underside: no joint is borne.
        { "post above the top", Array.Empty<long>(), Array.Empty<int[]>() },
        // One top part is no top to bear joints.
        { "one board", Array.Empty<long>(), Array.Empty<int[]>() },
    };

    [Theory]
    [MemberData(nameof(Joints))]
    public void TheTopBearsTheJointsOfTheFrameMembersMeetingUnderIt(string shape, long[] keys, int[][] bearers)
    {
        var pattern = Table();
        var assembly = pattern.assembly.ToArray();
        if (shape == "post above the top")
        {
            assembly[LegBPlus] = Part(PartKind.Solid, new Vector3(1f, 0.5f, 0.25f), new Vector3(0.04f, 1f, 0.04f), "post", BoardB, RailPlus);
        }
        else if (shape == "one board")
        {
            assembly[BoardB] = assembly[BoardB] with
            {
                shape = new SceneryFragmentPattern.Piece(Box("low board", new Vector3(2.1f, 0.03f, 0.3f)), null, new Vector3(0f, 0.2f, 0.15f)),
            };
        }
        var table = FracturableScenery.FindFrameJoints(new SceneryFragmentPattern { assembly = assembly });
        Assert.Equal(keys.OrderBy(k => k), table.Keys.OrderBy(k => k));
        for (int i = 0; i < keys.Length; i++)
        {
            Assert.Equal(bearers[i], table[keys[i]]);
        }
    }

    [Fact]
    public void LegsPartFromTheirRailOnceTheBoardAboveTheirJointIsGone()
    {
        var table = Furniture(Table());
        Hit(table, 70f, OnBoardB, Down);
        var opened = table.parts!;
        Assert.Null(opened[BoardB]);
        // Without board B the legs under it no longer hold to the rails they touch: three groups go, each on its
        // own body, and the table is done.
        var groups = Groups();
        Assert.Equal(3, groups.Length);
        var memberSets = groups.Select(g => string.Join(",", Members(g))).OrderBy(s => s).ToArray();
        Assert.Equal(new[] { "0,2,4,6,7", "3", "5" }, memberSets);
        Assert.Equal(3, SceneryBroken.furnitureGroups);
        Assert.True(table.fractured);
        Assert.False(table.Enabled);
        foreach (var group in groups)
        {
            var body = group.GetComponent<Rigidbody>()!;
            Assert.False(body.IsKinematic);
            Assert.Equal(Math.Max(0.7f, 18f * Members(group).Length / 8f), body.Mass, 4);
            // Every group is pushed away from the hit, and up.
            var level = body.WorldCenterOfMass - OnBoardB;
            Assert.True(body.Velocity.Y > 0f);
            Assert.True(body.Velocity.X * level.X + body.Velocity.Z * level.Z > 0f);
            // Its parts ride its body and send their hits to it.
            foreach (int i in Members(group))
            {
                var part = group.parts![i]!;
                Assert.Same(body, part.HitShape!.AttachedRigidbody);
                Assert.Same(group.Transform, SceneryDamageRouting.Resolve(part.Transform, part.Transform));
            }
        }
    }

    [Fact]
    public void StaticFurnitureBecomesOneJoinedBodyAtItsFirstLostPartAndALoneGroupGoesWhenItsLastPartFalls()
    {
        var table = Furniture(Table());
        Hit(table, 50f, OnLegAMinus, Vector3.UnitX);
        Assert.Null(table.parts![LegAMinus]);
        var group = Assert.Single(Groups());
        Assert.Equal(new[] { 0, 1, 3, 4, 5, 6, 7 }, Members(group));
        Assert.True(group.looseFurnitureGroup);
        Assert.Same(table.furnitureWear, group.furnitureWear);
        Assert.Equal(18f * 7f / 8f, group.GetComponent<Rigidbody>()!.Mass, 4);
        Assert.True(table.fractured);
        Assert.All(table.parts!, Assert.Null);
        // Only one group: nothing pushed it.
        Assert.Equal(Vector3.Zero, group.GetComponent<Rigidbody>()!.Velocity);

        // The group wears on: the other leg at that end drops off it, which leaves that end's rail held by
        // nothing. The group keeps the rest on its body and sends the rail off as a group of its own.
        Hit(table, 50f, new Vector3(-1.02f, 0.45f, 0.25f), Vector3.UnitX);
        Assert.Null(group.parts![LegBMinus]);
        Assert.False(group.fractured);
        Assert.Equal(new[] { 0, 1, 4, 5, 7 }, Members(group));
        var rail = Assert.Single(Groups(), g => !ReferenceEquals(g, group));
        Assert.Equal(new[] { RailMinus }, Members(rail));
    }

    [Fact]
    public void AGroupOfOnePartIsDestroyedOnceThatPartFalls()
    {
        var table = Furniture(Table());
        Hit(table, 70f, OnBoardB, Down);
        var lone = Groups().Single(g => Members(g).SequenceEqual(new[] { LegBMinus }));
        var leg = lone.parts![LegBMinus]!;
        Hit(table, 50f, leg.HitShape!.Bounds.Center - new Vector3(0.02f, 0f, 0f), Vector3.UnitX);
        Assert.True(leg.IsLoose);
        Assert.True(lone.fractured);
        Frame();
        Assert.False(lone);
        Assert.True(leg);
    }

    [Fact]
    public void ALibraryPatternKnowsItsOwnNameForTheGroupsItMakes()
    {
        SceneryPatterns.Load();
        Assert.NotEmpty(SceneryPatterns.Names);
        Assert.All(SceneryPatterns.Names, n => Assert.Equal(n, SceneryPatterns.Find(n)!.name));
    }

    [Fact]
    public void WearingAnOpenedFurnitureAllocatesNothing()
    {
        var table = Furniture(Table(), setup: t => t.health = 1e6f);
        Hit(table, 1f, OnBoardB, Down);
        var board = table.parts![BoardB]!.Transform;
        var payload = new object?[] { 1f, OnBoardB, Down, null, board, false, 0f, null, -Down, null };
        var blast = new object?[] { 1f, OnBoardB, Down, null, board, false, 0f, null, -Down, null, DamageCause.Explosion };
        var receiver = SceneryDamageRouting.Resolve(board, board).SceneObject.GetComponent<FracturableScenery>()!;
        receiver.take_damage(payload);
        receiver.take_damage(blast);
        long allocated = AllocationCount.Once(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                receiver.take_damage(payload);
                receiver.take_damage(blast);
            }
        });
        Assert.Equal(0, allocated);
        Assert.Equal(203f, table.furnitureWear![BoardB], 3);
    }

    [Fact]
    public void AWornFrameIsNeverReleasedAndStaysInItsFurniture()
    {
        var table = Furniture(Table(frame: PartKind.Frame));
        Hit(table, 60f, OnRailMinus, Vector3.UnitX);
        var rail = table.parts![RailMinus]!;
        Assert.False(rail.IsLoose);
        Assert.False(table.fractured);
        Assert.Empty(Groups());
        Assert.Same(table.Transform, SceneryDamageRouting.Resolve(rail.Transform, rail.Transform));
    }

    [Theory]
    // min(0.42 × damage, 16) as an impulse on the 24 kg body the movable table gets when it opens.
    [InlineData(20f, false, 0.42f * 20f / 24f)]
    [InlineData(45f, false, 16f / 24f)]
    [InlineData(20f, true, 0f)]
    public void AMovableFurnitureIsShovedAlongTheHitUnlessAPushPropPushesIt(float damage, bool pushProp, float speed)
    {
        var table = Furniture(Table(movable: true), setup: t =>
        {
            if (pushProp)
            {
                t.SceneObject.AddComponent<Sorvik.Scenery.Props.DamagePushPhysics>();
            }
        });
        var direction = new Vector3(0f, -1f, 1f);
        Hit(table, damage, OnBoardB, direction * 3f);
        var body = table.GetComponent<Rigidbody>()!;
        Assert.Equal(24f, body.Mass);
        Assert.False(table.hitColliders[0].Enabled);
        Assert.Equal(Vector3.Normalize(direction) * speed, body.Velocity, new VectorTolerance(1e-4f));
        Assert.All(table.parts!, p => Assert.Same(body, p!.HitShape!.AttachedRigidbody));
    }

    [Fact]
    public void AMovableFurnitureKeepsItsLargestGroupOnItsOwnBodyAndSendsTheRestOff()
    {
        var table = Furniture(Table(movable: true));
        Hit(table, 70f, OnBoardB, Down);
        Assert.False(table.fractured);
        Assert.True(table.Enabled);
        Assert.Equal(new[] { 0, 2, 4, 6, 7 }, Members(table));
        var body = table.GetComponent<Rigidbody>()!;
        Assert.All(Members(table), i => Assert.Same(body, table.parts![i]!.HitShape!.AttachedRigidbody));
        var groups = Groups();
        Assert.Equal(new[] { "3", "5" }, groups.Select(g => string.Join(",", Members(g))).OrderBy(s => s));
    }

    [Fact]
    public void OpeningAMovableFurnitureFreesTheSmallPropsStandingOnItsTopAndItsFittedLoads()
    {
        SceneObject? drawerLoad = null;
        var table = Furniture(Table(movable: true), setup: t =>
        {
            var load = Loose("SM_Prop_spoons", new Vector3(0.1f, 0.05f, 0.3f), new Vector3(0.5f, 0.6f, 0f), t.Transform);
            drawerLoad = load.SceneObject;
            t.fittedLoads = new Collider[] { load };
        });
        var cup = Loose("SM_Prop_cup", new Vector3(0.08f, 0.1f, 0.08f), new Vector3(0.3f, 0.78f, 0.1f), null);
        var nested = Loose("SM_Prop_plate", new Vector3(0.2f, 0.02f, 0.2f), new Vector3(-0.5f, 0.74f, -0.1f), table.Transform);
        var tall = Loose("SM_Prop_lamp", new Vector3(0.2f, 1.4f, 0.2f), new Vector3(0.6f, 1.43f, 0f), null);
        var floating = Loose("SM_Prop_bird", new Vector3(0.1f, 0.1f, 0.1f), new Vector3(-0.6f, 0.92f, 0f), null);
        var sunk = Loose("SM_Prop_peg", new Vector3(0.1f, 0.1f, 0.1f), new Vector3(-0.8f, 0.69f, 0f), null);
        var unnamed = Loose("Cup", new Vector3(0.08f, 0.1f, 0.08f), new Vector3(0.8f, 0.78f, 0f), null);
        Physics.SyncTransforms();

        Hit(table, 10f, OnBoardB, Down);

        Assert.NotNull(cup.AttachedRigidbody);
        Assert.Equal(Math.Clamp(0.7f * new Vector3(0.08f, 0.1f, 0.08f).Length(), 0.08f, 2f), cup.AttachedRigidbody!.Mass, 4);
        Assert.True(cup.AttachedRigidbody.IncludeLayers == 0 && (cup.AttachedRigidbody.ExcludeLayers & SettleGround.InvisibleWalkable) != 0);
        Assert.NotNull(nested.AttachedRigidbody);
        Assert.Null(nested.Transform.Parent);
        Assert.Null(drawerLoad!.Transform.Parent);
        Assert.NotNull(drawerLoad.GetComponent<Rigidbody>());
        Assert.All(new[] { tall, floating, sunk, unnamed }, c => Assert.Null(c.SceneObject.GetComponent<Rigidbody>()));
    }

    // A small drawn prop with a box collider of `size` centred at `at` (world), under `parent` when given.
    private static BoxCollider Loose(string name, Vector3 size, Vector3 at, Transform? parent)
    {
        var go = new SceneObject(name);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
        }
        go.Transform.Position = at;
        go.AddComponent<MeshRenderer>().Mesh = Box(name, size);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    [Fact]
    public void ABlastOnFurnitureDropsNothingRestingOnTheBlastedParts()
    {
        // A tower of three crates opened as furniture: the bottom one is blown away, the two above stay put.
        var cube = new Vector3(0.5f, 0.5f, 0.5f);
        var pattern = new SceneryFragmentPattern
        {
            sourceMesh = Raised(Box("tower", new Vector3(0.5f, 1.5f, 0.5f))),
            furniture = true,
            assembly = new[]
            {
                Part(PartKind.Crate, new Vector3(0f, 0.25f, 0f), cube, "bottom"),
                Part(PartKind.Crate, new Vector3(0f, 0.75f, 0f), cube, "middle"),
                Part(PartKind.Crate, new Vector3(0f, 1.25f, 0f), cube, "top"),
            },
        };
        var go = new SceneObject("Tower");
        go.SetActive(false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = pattern.sourceMesh;
        var hull = go.AddComponent<BoxCollider>();
        hull.Center = new Vector3(0f, 0.75f, 0f);
        hull.Size = new Vector3(0.5f, 1.5f, 0.5f);
        var prop = go.AddComponent<FracturableScenery>();
        prop.pattern = pattern;
        prop.intact = renderer;
        prop.hitColliders = new Collider[] { hull };
        go.SetActive(true);
        // The first hit opens it and wears the bottom crate down to 2; a blast of 5 takes only that crate.
        prop.take_damage(new object?[] { 28f, new Vector3(0f, 0.25f, -0.25f), Vector3.UnitZ, null, go.Transform, false, 0f, null, -Vector3.UnitZ, null });
        var bottom = prop.parts![0]!;
        Assert.Equal(2f, bottom.remaining);
        prop.take_damage(new object?[] { 5f, new Vector3(0f, 0.02f, -0.25f), Vector3.UnitZ, null, bottom.Transform, false, 0f, null, -Vector3.UnitZ, null,
            DamageCause.Explosion });
        Assert.True(bottom.IsLoose);
        Assert.False(prop.parts[1]!.IsLoose);
        Assert.False(prop.parts[2]!.IsLoose);
    }

    private sealed class VectorTolerance(float epsilon) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= epsilon;

        public int GetHashCode(Vector3 value) => 0;
    }
}
