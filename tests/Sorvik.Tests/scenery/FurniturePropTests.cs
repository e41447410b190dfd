using System.Globalization;
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using PartKind = Sorvik.Scenery.SceneryFragmentPattern.PartKind;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// The generated cottage furniture as the game loads it: each piece is fitted furniture whose members are joined
/// as they touch, and a placed copy shot through the damage dispatcher wears member by member, drops what wore
/// through and falls apart into "Joined …" groups; a chair is shoved about on a body of its own.
/// </summary>
public sealed class FurniturePropTests : IDisposable
{
    private float clock;

    public FurniturePropTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        SceneryRandom.InitState(3);
        GameState.DisableEditingMode();
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        EngineRuntime.Reset();
    }

    private void Frame() => FrameLoop.RunFrame(1f / 30f, clock += 1f / 30f);

    public static TheoryData<string, string> Members => new()
    {
        // prop, its members by kind
        { "table_kitchen", "Board×4 Solid×7" },
        { "chair_wood", "Board×5 Solid×8" },
        { "chair_upholstered", "Board×1 Cushion×1 Solid×10 Upholstery×1" },
        { "dresser", "Board×8 Solid×1" },
        { "bed", "Board×7 Cushion×1 Frame×4 Upholstery×1" },
        { "sofa", "Cushion×3 Solid×8 Upholstery×1" },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void EachPieceLoadsAsFittedFurnitureJoinedInOnePiece(string name, string kinds)
    {
        var template = PropCatalog.Get(name);
        Assert.Equal(PropReceiverBlock.Fracturable, template.Receiver!.Kind);
        for (int v = 0; v < template.VariantCount; v++)
        {
            var pattern = SceneryPatterns.Find(v == 0 ? name : $"{name}#{v}");
            Assert.NotNull(pattern);
            Assert.Null(pattern!.FindInconsistency());
            Assert.True(pattern.furniture && pattern.fittedFurniture);
            Assert.Equal(name.StartsWith("chair_", StringComparison.Ordinal), pattern.movableFurniture);
        }
        var p = SceneryPatterns.Find(name)!;
        Assert.Equal(kinds, string.Join(" ", p.assembly.GroupBy(a => a.kind.ToString()).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key}×{g.Count()}")));
        var parts = p.assembly;
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            // Joints go both ways.
            Assert.All(part.joinedTo, j => Assert.Contains(i, parts[j].joinedTo));
            var box = Box(part);
            box.Expand(0.02f);
            if (part.kind is PartKind.Board or PartKind.Solid)
            {
                // Wood breaks in two where it stands.
                Assert.Equal(2, part.fragments.Length);
                Assert.All(part.fragments, f => Assert.True(box.Contains(part.shape.center + f.center), $"{name}[{i}]"));
            }
            else if (part.kind is PartKind.Upholstery or PartKind.Cushion)
            {
                Assert.NotEmpty(part.fabricScraps);
            }
        }
        // Every member hangs together with every other through its joints.
        var seen = new HashSet<int> { 0 };
        var queue = new Queue<int>(seen);
        while (queue.TryDequeue(out int a))
        {
            foreach (int b in parts[a].joinedTo)
            {
                if (seen.Add(b))
                {
                    queue.Enqueue(b);
                }
            }
        }
        Assert.Equal(parts.Length, seen.Count);
    }

    [Fact]
    public void TheTablesTopBoardsBearTheJointsOfTheLegsAndRailsUnderThem()
    {
        var pattern = SceneryPatterns.Find("table_kitchen")!;
        var joints = FracturableScenery.FindFrameJoints(pattern);
        var parts = pattern.assembly;
        // Four leg-to-rail joints, each under the edge board above its leg, and the stretcher's two under the middle boards.
        Assert.Equal(6, joints.Count);
        foreach (var (key, bearers) in joints)
        {
            int a = (int)(key >> 32), b = (int)(key & 0xffffffff);
            Assert.All(bearers, t => Assert.Equal(PartKind.Board, parts[t].kind));
            var legs = new[] { a, b }.Count(i => Box(parts[i]).Size.Y > 0.5f);
            Assert.Equal(legs == 1 ? 1 : 2, bearers.Length);
        }
    }

    /// <summary>What a copy shows after its hits.</summary>
    /// <param name="Opened">It has opened into its members.</param>
    /// <param name="Loose">Members worn off as free bodies.</param>
    /// <param name="Groups">Member counts of the "Joined …" group bodies it fell apart into, largest first.</param>
    /// <param name="Fractured">Nothing of it is left on the original object.</param>
    /// <param name="OwnBody">The original object moves on a body of its own.</param>
    /// <param name="Torn">Members broken or torn.</param>
    public sealed record Shown(bool Opened, int Loose, string Groups, bool Fractured, bool OwnBody, int Torn);

    // Where to shoot each piece (placed at the origin, unturned), just off the face of what is named, and which way.
    private static (Vector3 Point, Vector3 Direction) Target(string target) => target switch
    {
        "leg" => (new Vector3(-0.53f, 0.4f, -0.29f), Vector3.UnitX),
        "edge-board" => (new Vector3(0f, 0.761f, 0.28f), -Vector3.UnitY),
        "front-leg" => (new Vector3(0.215f, 0.2f, 0.1925f), -Vector3.UnitX),
        "seat" => (new Vector3(0f, 0.502f, 0.01f), -Vector3.UnitY),
        "drawer" => (new Vector3(0f, 0.5f, 0.22f), -Vector3.UnitZ),
        "mattress" => (new Vector3(0.1f, 0.53f, 0.6f), -Vector3.UnitY),
        "head" => (new Vector3(0f, 0.8f, -1.03f), Vector3.UnitZ),
        _ => throw new ArgumentException(target),
    };

    public static TheoryData<string, string, Shown> Hits => new()
    {
        // prop, hits ("damage@target"), what shows
        // A leg needs 40 + 12 × 0.74 m = 48.8 wear: the table opens and holds at 20; at 50 the leg drops and the
        // standing table comes down as one body of its other ten members.
        { "table_kitchen", "20@leg", new Shown(true, 0, "", false, false, 0) },
        { "table_kitchen", "50@leg", new Shown(true, 1, "10", true, false, 0) },
        // An edge board gone, the two legs under it no longer hold to their rails: three bodies.
        { "table_kitchen", "70@edge-board", new Shown(true, 1, "8,1,1", true, false, 0) },
        // A chair opens onto a body of its own; a lost leg leaves the rest on it.
        { "chair_wood", "60@front-leg", new Shown(true, 1, "", false, true, 0) },
        // The padded seat holds at 40 (it needs 47.2) and comes off at 10 more; shot again loose, the cloth holds.
        { "chair_upholstered", "40@seat", new Shown(true, 0, "", false, true, 0) },
        { "chair_upholstered", "40@seat, 10@seat, 30@seat", new Shown(true, 1, "", false, true, 0) },
        // A drawer front at 60: the dresser comes away from the wall as one body of its eight other members.
        { "dresser", "60@drawer", new Shown(true, 1, "8", true, false, 0) },
        // The mattress needs 65; gone, it leaves the pillow on its own and the bedstead with its slats.
        { "bed", "60@mattress", new Shown(true, 0, "", false, false, 0) },
        { "bed", "60@mattress, 10@mattress", new Shown(true, 1, "11,1", true, false, 0) },
        // The iron ends do not wear away.
        { "bed", "200@head", new Shown(true, 0, "", false, false, 0) },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void APlacedPieceComesApartMemberByMember(string name, string hits, Shown expected)
    {
        var o = PropCatalog.Get(name).Spawn(0, Vector3.Zero, 0f);
        Frame();
        foreach (var hit in hits.Split(", "))
        {
            var text = hit.Split('@');
            var (point, direction) = Target(text[1]);
            Shoot(float.Parse(text[0], CultureInfo.InvariantCulture), point, direction);
        }
        var prop = o.GetComponent<FracturableScenery>()!;
        var all = SceneManager.ActiveScene.GetRootObjects().SelectMany(r => r.GetComponentsInChildren<SceneryAssemblyPart>()).ToList();
        var groups = SceneManager.ActiveScene.GetRootObjects()
            .Where(r => r.ActiveSelf && r.Name == "Joined " + name)
            .Select(r => r.GetComponent<FracturableScenery>()!.parts!.Count(p => p is not null && p))
            .OrderByDescending(n => n);
        var shown = new Shown(prop.parts is not null, all.Count(p => p.IsLoose), string.Join(",", groups), prop.fractured,
            o.GetComponent<Rigidbody>() is { IsKinematic: false }, all.Count(p => p.broken));
        Assert.Equal(expected, shown);
    }

    public static TheoryData<string, float, float, float> Cloth => new()
    {
        // prop, a point on its cloth shot straight down (x, y, z in the prop's space)
        { "chair_upholstered", 0.05f, 0.502f, 0.05f },
        { "sofa", -0.2f, 0.6f, -0.29f },
        { "sofa", 0.3f, 0.46f, 0.1f },
        { "bed", 0.1f, 0.53f, 0.6f },
    };

    [Theory]
    [MemberData(nameof(Cloth))]
    public void AShotIntoTheClothTearsAnOpeningWithStuffingInIt(string name, float x, float y, float z)
    {
        PropCatalog.Get(name).Spawn(0, Vector3.Zero, 0f);
        Frame();
        Shoot(20f, new Vector3(x, y, z), -Vector3.UnitY);
        var torn = SceneManager.ActiveScene.GetRootObjects().SelectMany(r => r.GetComponentsInChildren<Transform>(includeInactive: true))
            .Where(t => t.SceneObject.Name == "Torn cushion cover").ToList();
        var cover = Assert.Single(torn);
        var part = cover.Parent!.SceneObject;
        Assert.True(Sorvik.Scenery.Soft.SceneryUpholstery.IsTextile(part.GetComponent<SceneryAssemblyPart>()!.definition!.kind), $"{part.Name} is no textile");
        Assert.Contains(cover.Parent.Children, c => c.SceneObject.Name == "Exposed cushion stuffing");
    }

    [Fact]
    public void AStandingTableThatLosesALegFallsAsOneJoinedBodyCarryingItsMembers()
    {
        var table = PropCatalog.Get("table_kitchen").Spawn(0, new Vector3(3f, 0f, -1f), 0f);
        Frame();
        var (point, direction) = Target("leg");
        Shoot(50f, point + new Vector3(3f, 0f, -1f), direction);
        var group = Assert.Single(SceneManager.ActiveScene.GetRootObjects(), r => r.ActiveSelf && r.Name == "Joined table_kitchen");
        var body = group.GetComponent<Rigidbody>()!;
        Assert.False(body.IsKinematic);
        Assert.Equal(18f * 10f / 11f, body.Mass, 3);
        var members = group.GetComponent<FracturableScenery>()!.parts!.Where(p => p is not null && p).ToList();
        Assert.All(members, m => Assert.Same(body, m!.HitShape!.AttachedRigidbody));
        // Nothing of the table is left standing where it was: its hull no longer blocks.
        Assert.All(table.GetComponent<FracturableScenery>()!.hitColliders, c => Assert.False(c.Enabled));
        float top = group.Transform.Position.Y;
        for (int i = 0; i < 20; i++)
        {
            Frame();
        }
        Assert.True(group.Transform.Position.Y < top - 0.01f);
    }

    // A hit as a bullet lands it: on the collider nearest the point, through the dispatcher.
    private static void Shoot(float damage, Vector3 point, Vector3 direction)
    {
        Physics.SyncTransforms();
        Collider? struck = null;
        float best = float.PositiveInfinity;
        foreach (var root in SceneManager.ActiveScene.GetRootObjects())
        {
            foreach (var c in root.GetComponentsInChildren<Collider>())
            {
                if (c.Enabled && c.Bounds.SqrDistance(point) is var d && d < best)
                {
                    best = d;
                    struck = c;
                }
            }
        }
        var at = struck!.Transform;
        Notifier.TakeDamage(at, damage, point, direction, null, at, false, 0f, DismembermentStrength.Weakest, -direction, null, DamageCause.Bullet);
    }

    // A part's box in the prop's space.
    private static Bounds Box(SceneryFragmentPattern.Part part)
    {
        var b = part.shape.mesh.Bounds;
        return Bounds.FromMinMax(part.shape.center + b.Min, part.shape.center + b.Max);
    }
}
