/*
 * Checks how small mesh particles that have come to rest are turned into merged ground meshes.
 * Some tests go the whole way: a chip is emitted into a particle system with a catcher attached,
 * frames run, and the catcher takes it out and lays a copy into a patch. Others call the static
 * lay, probe, share and heading functions directly. The counts of laid copies, patches and
 * vertices are static state shared by the whole process, so the constructor resets the engine
 * before each test and the tests compare absolute numbers. Laying changes those counts at once,
 * while a patch's mesh follows only when a frame runs, so tests step frames before they read it.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Scenery;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Tests.Scenery;

/// <summary>Residue laid from resting mesh particles: which are laid, where, into which patches, and the budget.</summary>
public sealed class SceneryResidueTests
{
    /// <summary>
    /// Running time handed to the frame loop. xUnit builds a new instance for each test, so it
    /// starts at 0 every time.
    /// </summary>
    private float clock;

    /// <summary>
    /// Runs before every test case, including each row of a theory. The settings come after the
    /// reset so that it cannot undo them, and single-threaded, deterministic physics keeps results
    /// the same from run to run.
    /// </summary>
    public SceneryResidueTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Application.IsPlaying = true;
        Physics.MultiThreaded = false;
        Physics.Deterministic = true;
    }

    /// <summary>
    /// Advances the engine in steps of 1/60 s. The clock is raised before it is passed, so a frame
    /// sees the time at its own end; 6 frames make 0.1 s, which the upload test counts on.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
    }

    // A ground box whose top face passes through the origin, tilted so its normal has height `normalHeight`.
    private static BoxCollider Ground(float normalHeight = 1f, int layer = Layers.Env)
    {
        var o = new SceneObject("Ground") { Layer = layer };
        // Turning the up vector about z by this angle gives it a height of cos(tilt), which is
        // normalHeight again: 0.6 tilts by about 53°, 0.5 by 60°, 1 not at all.
        float tilt = MathF.Acos(normalHeight);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt);
        // The box is 1 m thick, so its centre goes half a metre below the origin along the tilted
        // normal. Without turning the offset too, the top face would miss the origin where the
        // tests drop their chips.
        o.Transform.Position = Vector3.Transform(new Vector3(0f, -0.5f, 0f), o.Transform.Rotation);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 1f, 40f);
        return box;
    }

    /// <summary>
    /// A single triangle standing upright, 1 m from the tip to the middle of its base. Its three
    /// texture points differ, so a test can tell kept ones from replaced ones. Patches take their
    /// name from the mesh: "Settled " and this name.
    /// </summary>
    private static Mesh Chip(string name = "Wood splinter")
    {
        var mesh = new Mesh(name) { Vertices = new[] { new Vector3(0f, 0.5f, 0f), new Vector3(-0.1f, -0.5f, 0f), new Vector3(0.1f, -0.5f, 0f) } };
        mesh.Uv = new[] { new Vector2(0.1f, 0.2f), new Vector2(0.3f, 0.4f), new Vector2(0.5f, 0.6f) };
        mesh.Triangles = new[] { 0, 1, 2 };
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// Builds a system that does not start by itself, so it holds just the particles a test emits.
    /// The catcher turns copies by 90° about x, which lays the upright chip flat, and lifts them
    /// 0.004 m. The limit of 64 particles matches the buffer in Seeds.
    /// </summary>
    private static ParticleSystem Chips(Material material, Mesh mesh, float share = 0.3f)
    {
        var o = new SceneObject("Wood splinters");
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnEnable = false;
        ps.MaxParticles = 64;
        ps.Renderer.Mode = ParticleRenderMode.Mesh;
        ps.Renderer.Mesh = mesh;
        ps.Renderer.Material = material;
        SceneryResidueCatcher.Attach(ps, share, new Vector3(90f, 0f, 0f), 0.004f, keepHeading: false);
        return ps;
    }

    // A particle resting (or moving at `speed`) just above the ground, `age` seconds old.
    private static MeshParticle Resting(float x, uint seed, float age = 1f, float speed = 0f, float y = 0.01f) => new()
    {
        Position = new Vector3(x, y, 0f),
        Velocity = new Vector3(speed, 0f, 0f),
        StartSize3D = new Vector3(0.1f),
        StartLifetime = 10f,
        RemainingLifetime = 10f - age,
        StartColor = EngineColor.White,
        RandomSeed = seed,
    };

    /// <summary>
    /// Seeds of the particles still in the system, which are those the catcher has not taken. Only
    /// the first n buffer entries are filled, so the rest are cut off.
    /// </summary>
    private static uint[] Seeds(ParticleSystem ps)
    {
        var buffer = new MeshParticle[64];
        int n = ps.GetParticles(buffer);
        return buffer.Take(n).Select(p => p.RandomSeed).ToArray();
    }

    /// <summary>
    /// The rule under test is seed mod 1000 &lt; share × 1000, cut to a whole number. Seed 1299
    /// leaves 299 and is kept at 0.3, while 300 is not. A share of 1 keeps even remainder 999, and
    /// a share of 0 refuses remainder 0 because 0 &lt; 0 is false.
    /// </summary>
    [Theory]
    [InlineData(0u, 0.3f, true)]
    [InlineData(299u, 0.3f, true)]
    [InlineData(300u, 0.3f, false)]
    [InlineData(1299u, 0.3f, true)]
    [InlineData(2147483299u, 0.3f, true)]
    [InlineData(2147483300u, 0.3f, false)]
    [InlineData(999u, 1f, true)]
    [InlineData(0u, 0f, false)]
    [InlineData(28u, 0.029f, true)]   // 0.029 × 1000 truncates to 28 in single precision
    [InlineData(29u, 0.029f, false)]
    public void KeepsPicksTheSeedsBelowTheShareOfAThousand(uint seed, float share, bool kept) =>
        Assert.Equal(kept, SceneryResidueCatcher.Keeps(seed, share));

    /// <summary>
    /// The remainders are 5, 299, 300, 750, 0, 299, 300, 999, 456 and 1, so five lie below 300 and
    /// are laid. Since the seed decides and not a roll per frame, 20 more frames must not wear down
    /// the other five.
    /// </summary>
    [Fact]
    public void AShareOfPointThreeLaysExactlyTheRestingParticlesWhoseSeedIsBelow300ModThousandEveryTime()
    {
        Ground();
        var ps = Chips(new Material(), Chip());
        uint[] seeds = { 5, 299, 300, 750, 1000, 1299, 1300, 4999, 123456, 2000000001 };
        for (int i = 0; i < seeds.Length; i++)
        {
            ps.Emit(Resting(i * 0.5f, seeds[i]));
        }
        Frames(1);
        Assert.Equal(new uint[] { 300, 750, 1300, 4999, 123456 }, Seeds(ps));
        Assert.Equal(5, SceneryResidue.Laid);
        // Those left are never taken later either.
        Frames(20);
        Assert.Equal(5, SceneryResidue.Laid);
        Assert.Equal(5, ps.ParticleCount);
        Assert.Equal(1, SceneryResidue.Patches);
    }

    /// <summary>
    /// The rows bracket the limit from both sides. The run lasts half a second, so a chip laid late
    /// would be caught too, and a refused chip must still be in the system, well within its 10 s
    /// lifetime.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.6f, true)]
    [InlineData(0.5f, false)]
    public void AChipOnASlopeWhoseNormalIsNoHigherThanPointFiveFiveIsNeverLaid(float normalHeight, bool laid)
    {
        Ground(normalHeight);
        var ps = Chips(new Material(), Chip(), share: 1f);
        ps.Emit(Resting(0f, 1));
        Frames(30);
        Assert.Equal(laid ? 1 : 0, SceneryResidue.Laid);
        Assert.Equal(laid ? 0 : 1, ps.ParticleCount);
    }

    /// <summary>
    /// One condition is varied at a time around its limit: 0.11 m/s still counts as resting and 0.2
    /// does not; 0.13 s is old enough and 0.1 is not. A running system would add 1/60 s of age in
    /// the frame and blur the second pair.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, true)]
    [InlineData(1f, 0.11f, true)]
    [InlineData(1f, 0.2f, false)]
    [InlineData(0.1f, 0f, false)]
    [InlineData(0.13f, 0f, true)]
    public void AParticleStillMovingOrTooYoungIsNotLaid(float age, float speed, bool laid)
    {
        Ground();
        var ps = Chips(new Material(), Chip(), share: 1f);
        ps.Pause();   // the particle keeps the speed and age it was given
        ps.Emit(Resting(0f, 1, age, speed));
        Frames(1);
        Assert.Equal(laid ? 1 : 0, SceneryResidue.Laid);
    }

    [Fact]
    public void ALaidCopyLiesOnTheGroundTurnedFlatAtItsSizeWithTheGivenTexturePointAndTint()
    {
        Ground();
        var mesh = Chip();
        var ps = Chips(new Material(), mesh, share: 1f);
        var catcher = ps.GetComponent<SceneryResidueCatcher>()!;
        // The first argument changes to 78 further down, which sends the second copy to a patch of
        // its own and leaves this one's data untouched for the comparison.
        catcher.Palette(77, new Vector2(0.0483f, 0.3774f), new EngineColor(0.2f, 0.4f, 0.6f));
        ps.Emit(Resting(3f, 1));
        Frames(2);
        var patch = Assert.Single(SceneObjects("Settled Wood splinter"));
        var patchMesh = patch.GetComponent<SceneryResidue>()!.PatchMesh!;
        Assert.Equal(3, patchMesh.VertexCount);
        Assert.All(patchMesh.Uv, uv => Assert.Equal(new Vector2(0.0483f, 0.3774f), uv));
        Assert.All(patchMesh.Colors, c => Assert.Equal(new EngineColor(0.2f, 0.4f, 0.6f), c));
        // Laid flat by the lie of 90° about x: the 1 m chip, at size 0.1, spans 0.1 m across the ground, 4 mm up.
        Assert.All(patchMesh.Vertices, v => Assert.Equal(0.004f, v.Y, 3));
        // Vertex 0 is the tip and the other two are the base corners, so this measures the chip's
        // length: 1 m × 0.1.
        float span = Vector3.Distance(patchMesh.Vertices[0], (patchMesh.Vertices[1] + patchMesh.Vertices[2]) * 0.5f);
        Assert.Equal(0.1f, span, 3);
        // The tip lies half a chip length, 0.05 m, from the particle's own position, in a
        // direction set by the heading, so X is compared to one decimal only.
        Assert.Equal(3f, patchMesh.Vertices[0].X, 1);
        // Copies laid with no texture point keep the mesh's own.
        catcher.Palette(78, null, null);
        ps.Emit(Resting(5f, 1));
        Frames(10);
        // Both patches carry the same name, so the new one is picked out by not being the mesh
        // already held.
        var second = SceneObjects("Settled Wood splinter").Select(o => o.GetComponent<SceneryResidue>()!.PatchMesh!).Single(m => m != patchMesh);
        Assert.Equal(mesh.Uv, second.Uv);
    }

    /// <summary>
    /// Looks through root objects only and leaves out destroyed ones, which may still be listed
    /// until the frame ends.
    /// </summary>
    private static List<SceneObject> SceneObjects(string name)
    {
        var roots = SceneManager.ActiveScene.GetRootObjects();
        return roots.Where(o => o.Name == name && !o.IsDestroyed).ToList();
    }

    public static TheoryData<Vector3, int, int> Cells => new()
    {
        // second copy's position, its kind, patches expected
        { new Vector3(3f, 0f, 3f), 1, 1 },     // same kind, same cell
        { new Vector3(3f, 0f, 3f), 2, 2 },     // another kind in the same cell
        { new Vector3(25f, 0f, 3f), 1, 2 },    // the next cell
        { new Vector3(-1f, 0f, 3f), 1, 2 },    // across the cell edge at 0
    };

    /// <summary>
    /// The first copy lies at (1, 0, 1) with kind 1. The row at x = −1 is just 2 m away yet needs a
    /// second patch; it would fail if cell numbers were cut toward zero, as −1 and 1 would then
    /// both fall in cell 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cells))]
    public void CopiesShareAPatchOnlyWithinOneCellKindAndMaterial(Vector3 second, int kind, int patches)
    {
        var material = new Material();
        var mesh = Chip();
        var scene = SceneManager.ActiveScene;
        SceneryResidue.Lay(scene, material, 1, mesh, Matrix4x4.CreateTranslation(1f, 0f, 1f), null, null);
        SceneryResidue.Lay(scene, material, kind, mesh, Matrix4x4.CreateTranslation(second), null, null);
        Assert.Equal(patches, SceneryResidue.Patches);
        // Two chips of three vertices. The total runs over all patches, so it is 6 whether they
        // share one or not.
        Assert.Equal(6, SceneryResidue.Vertices);
        // Another material is always another patch.
        SceneryResidue.Lay(scene, new Material(), 1, mesh, Matrix4x4.CreateTranslation(1f, 0f, 1f), null, null);
        Assert.Equal(patches + 1, SceneryResidue.Patches);
    }

    /// <summary>
    /// Each call spoils exactly one argument and leaves the others usable, so no refusal can hide
    /// behind another. The calls must return quietly, and the counts are checked once for all four.
    /// </summary>
    [Fact]
    public void MissingMaterialOrTemplateAnUnreadableTemplateOrAnUnloadedSceneLaysNothing()
    {
        var scene = SceneManager.ActiveScene;
        var unreadable = Chip();
        // Passing true gives up the mesh's readable copy, so there are no vertices left to merge
        // from.
        unreadable.UploadMeshData(true);
        SceneryResidue.Lay(scene, null, 1, Chip(), Matrix4x4.Identity, null, null);
        SceneryResidue.Lay(scene, new Material(), 1, null, Matrix4x4.Identity, null, null);
        SceneryResidue.Lay(scene, new Material(), 1, unreadable, Matrix4x4.Identity, null, null);
        SceneryResidue.Lay(null, new Material(), 1, Chip(), Matrix4x4.Identity, null, null);
        Assert.Equal((0, 0), (SceneryResidue.Laid, SceneryResidue.Patches));
    }

    /// <summary>
    /// Two meshes of 7950 vertices make 15,900 and fit in one patch of 16,000; 200 more would make
    /// 16,100, so the patch is closed and another begins. The positions are all zero because only
    /// the counts matter here.
    /// </summary>
    [Fact]
    public void AFullPatchIsSealedAndAFreshOneStartsWhileUploadsWaitATenthOfASecond()
    {
        var material = new Material();
        var big = new Mesh("big") { Vertices = new Vector3[7950] };
        big.Triangles = new[] { 0, 1, 2 };
        var scene = SceneManager.ActiveScene;
        SceneryResidue.Lay(scene, material, 1, big, Matrix4x4.Identity, null, null);
        var first = SceneObjects("Settled big").Single().GetComponent<SceneryResidue>()!;
        Assert.Equal(0, first.PatchMesh!.VertexCount);   // not uploaded before its late step
        Frames(1);
        Assert.Equal(7950, first.PatchMesh.VertexCount);
        SceneryResidue.Lay(scene, material, 1, big, Matrix4x4.Identity, null, null);
        // The component counts a copy as soon as it is laid; the mesh shows it only after an
        // upload.
        Assert.Equal(15900, first.VertexCount);
        Frames(1);
        // Uploaded a frame ago: this one waits.
        Assert.Equal(7950, first.PatchMesh.VertexCount);
        // With the frame above, 7/60 s, or about 0.117 s, have passed since the first upload, just
        // over the tenth of a second.
        Frames(6);
        Assert.Equal(15900, first.PatchMesh.VertexCount);
        var small = new Mesh("big") { Vertices = new Vector3[200] };
        SceneryResidue.Lay(scene, material, 1, small, Matrix4x4.Identity, null, null);
        // No frame runs between the lay and these checks: sealing happens inside the call and
        // gives up the readable copy, though the vertex count can still be asked for.
        Assert.True(first.IsSealed);
        Assert.False(first.PatchMesh.IsReadable);
        Assert.Equal(15900, first.PatchMesh.VertexCount);
        Assert.Equal(2, SceneryResidue.Patches);
        Assert.Equal(16100, SceneryResidue.Vertices);
    }

    [Fact]
    public void PastTheBudgetOnlyAsManyOfTheOldestPatchesAsNeededAreDropped()
    {
        var material = new Material();
        var full = new Mesh("full") { Vertices = new Vector3[SceneryResidue.PatchVertices] };
        var scene = SceneManager.ActiveScene;
        // How many full patches the budget holds. The check below that they use it up exactly
        // relies on the division leaving no remainder.
        int fit = SceneryResidue.VertexBudget / SceneryResidue.PatchVertices;
        var made = new List<SceneryResidue>();
        for (int i = 0; i < fit; i++)
        {
            SceneryResidue.Lay(scene, material, 1, full, Matrix4x4.CreateTranslation(i * 24f, 0f, 0f), null, null);
        }
        Assert.Equal(fit, SceneryResidue.Patches);
        Assert.Equal(SceneryResidue.VertexBudget, SceneryResidue.Vertices);
        var small = new Mesh("full") { Vertices = new Vector3[10] };
        SceneryResidue.Lay(scene, material, 1, small, Matrix4x4.CreateTranslation(-24f, 0f, 0f), null, null);
        // One patch of 16,000 went for the ten vertices over: the oldest, and only it.
        Assert.Equal(fit, SceneryResidue.Patches);
        // The total went to the budget plus 10, then fell by one whole patch. The patch count
        // stays the same because one was added and one dropped.
        Assert.Equal(SceneryResidue.VertexBudget - SceneryResidue.PatchVertices + 10, SceneryResidue.Vertices);
        // Lets the dropped patch really leave the scene and the new ones upload before the scene
        // is searched.
        Frames(1);
        var left = SceneObjects("Settled full").Select(o => o.GetComponent<SceneryResidue>()!).ToList();
        Assert.Equal(fit, left.Count);
        // The oldest patch was laid at x = 0, so no full patch may be centred there any more. The
        // vertex condition exempts the small one.
        Assert.DoesNotContain(left, p => p.PatchMesh!.Bounds.Center.X < 1f && p.PatchMesh.Bounds.Center.X > -1f && p.VertexCount > 10);
        // Its vertices left the total once: destroying it at the end of the frame took nothing more.
        Assert.Equal(SceneryResidue.VertexBudget - SceneryResidue.PatchVertices + 10, SceneryResidue.Vertices);
    }

    /// <summary>
    /// Each row but the first spoils one property of the same flat box. The layers are set when it
    /// is made; the body and the lowering follow below.
    /// </summary>
    [Theory]
    [InlineData("ground", true)]
    [InlineData("body", false)]
    [InlineData("character", false)]
    [InlineData("footing", false)]
    [InlineData("none", false)]
    public void FindRestTakesOnlyStillGroundThatIsNoCharacter(string what, bool rests)
    {
        var ground = Ground(1f, what == "character" ? LayerMask.NameToLayer("AI") : what == "footing" ? LayerMask.NameToLayer("InvisibleWalkable") : Layers.Env);
        if (what == "body")
        {
            // A kinematic body stays put by itself, and the ground under it is still refused:
            // having a body is enough.
            ground.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        }
        if (what == "none")
        {
            // Puts the top face at −4.5 m, far below the point asked about.
            ground.SceneObject.Transform.Position = new Vector3(0f, -5f, 0f);
        }
        // No frame runs in this test, so moved transforms must be handed to the physics before the
        // query.
        Physics.SyncTransforms();
        bool found = SceneryResidue.FindRest(new Vector3(0f, 0.05f, 0f), 0.12f, out var point, out var normal);
        Assert.Equal(rests, found);
        if (rests)
        {
            Assert.Equal(0f, point.Y, 3);
            Assert.Equal(1f, normal.Y, 3);
        }
    }

    /// <summary>
    /// Pitch 90° tips the particle's up vector onto +z, which is heading 0; a yaw of 90° then
    /// swings it to +x, which is 90. Headings therefore count from +z toward +x.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 0f)]
    [InlineData(90f, 90f, 90f)]
    [InlineData(90f, -90f, -90f)]
    public void TheKeptHeadingIsWhereTheParticleTurnsUpSeenFromAbove(float pitch, float yaw, float heading)
    {
        var ps = Chips(new Material(), Chip());
        var catcher = ps.GetComponent<SceneryResidueCatcher>()!;
        var p = new MeshParticle { Rotation3D = new Vector3(pitch, yaw, 0f), RandomSeed = 1234 };
        Assert.Equal(heading, catcher.Heading(in p, world: true), 2);
        // Upright, it has no heading of its own: its seed's, 123.4°.
        p.Rotation3D = Vector3.Zero;
        // Seen from above, an upright particle's up vector has no direction, so a tenth of the
        // seed in degrees is used instead: 1234 gives 123.4.
        Assert.Equal(123.4f, catcher.Heading(in p, world: true), 2);
    }
}
