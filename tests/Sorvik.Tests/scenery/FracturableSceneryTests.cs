/*
 * Builds small props from hand-made or loaded fragment patterns, strikes them and checks what is
 * left standing, loose, dented or blown up. A typical case goes from a pattern through Prop, which
 * assembles and enables the scene object, then Hit, which picks the struck collider and its
 * registered owner, to Read, which condenses the result into an Outcome. Cases that need one value
 * in detail look at the prop's parts, health or the recorded explosions instead. The engine
 * runtime, time scale, random state and explosion spawner are static, so the constructor sets them
 * before each case and Dispose puts the spawner and time scale back.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Tests.TestSupport;
using PartKind = Sorvik.Scenery.SceneryFragmentPattern.PartKind;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// Breakable props on real objects, hit through the damage routing as the dispatcher delivers hits: assemblies that
/// wear, open, throw their neighbours and drop their stacks under a blast; sack piles that wait; market stalls that
/// give way only at their baskets; pieces props that shatter, stand or become one remnant; dented shells; fuel piles.
/// </summary>
public sealed class FracturableSceneryTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds whatever spawner was
    /// installed before the constructor replaces it; Dispose hands it back.
    /// </summary>
    private readonly ISceneryExplosionSpawner? connected = SceneryExplosions.Spawner;
    private readonly Spawner spawner = new();
    /// <summary>
    /// Running total of simulated time, advanced by Frame alone. Each case gets its own instance of
    /// the class and so starts again at zero.
    /// </summary>
    private float clock;

    /// <summary>
    /// The runtime is reset first, so that the settings after it are not wiped by it. The fixed
    /// random seed makes scattered debris and dents repeat from run to run, and the time scale must
    /// be non-zero because a paused game ignores damage.
    /// </summary>
    public FracturableSceneryTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        SceneryRandom.InitState(11);
        SceneryExplosions.Spawner = spawner;
        GameState.DisableEditingMode();
    }

    /// <summary>
    /// Undoes the static changes that would leak into other tests: a paused case leaves the time
    /// scale at 0, and the recording spawner would otherwise stay installed.
    /// </summary>
    public void Dispose()
    {
        SceneryExplosions.Spawner = connected;
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Stands in for the real explosion effects and only records each request, so a test can check
    /// how many explosions were asked for, where, how large and on whose behalf.
    /// </summary>
    private sealed class Spawner : ISceneryExplosionSpawner
    {
        public readonly List<(Vector3 at, float scale, Transform? owner)> spawned = new();

        public bool CanSpawn => true;

        /// <summary>
        /// The normal and rotation are dropped; no case checks them.
        /// </summary>
        public void Spawn(Vector3 position, Vector3 normal, Quaternion rotation, float scale, Transform? owner) =>
            spawned.Add((position, scale, owner));
    }

    /// <summary>
    /// The addition happens while the arguments are evaluated, so the engine receives the time at
    /// the end of the step: the first frame has a step of 1/30 s and a clock of 1/30 s.
    /// </summary>
    private void Frame() => FrameLoop.RunFrame(1f / 30f, clock += 1f / 30f);

    /// <summary>
    /// The name matters beyond diagnostics: the thrown grill lid is later looked up in the scene by
    /// the name of its mesh.
    /// </summary>
    private static Mesh Box(string name, Vector3 size)
    {
        var mesh = Primitives.CreateBox(size);
        mesh.Name = name;
        return mesh;
    }

    // A part of `kind` with a box shape of `size` at `center` in the prop, breaking into three slices along x.
    private static SceneryFragmentPattern.Part Part(PartKind kind, Vector3 center, Vector3 size, string name)
    {
        var slices = new SceneryFragmentPattern.Piece[3];
        for (int i = 0; i < 3; i++)
        {
            // Offsets are relative to the part's centre and make the slices fill the box without
            // gaps. For a crate 0.5 m wide each slice is 0.167 m wide and they sit at x = -0.167,
            // 0 and 0.167.
            slices[i] = new SceneryFragmentPattern.Piece(Box(name + " splinter " + i, new Vector3(size.X / 3f, size.Y, size.Z)), null,
                new Vector3(size.X * (i - 1) / 3f, 0f, 0f));
        }
        return new SceneryFragmentPattern.Part
        {
            kind = kind,
            shape = new SceneryFragmentPattern.Piece(Box(name, size), null, center),
            fragments = slices,
        };
    }

    /// <summary>
    /// The sizes feed the hit points and the worked distances below: half the depth puts the front
    /// face at z = -0.25, where the "crate0" target lies, and a centre height of 0.2 puts the
    /// underside on the ground.
    /// </summary>
    private static readonly Vector3 Crate = new(0.5f, 0.4f, 0.5f);

    // Four crates in a row along x, 0.5, 1.2 and 2.0 m from the first, on the ground.
    private static SceneryFragmentPattern Crates(Mesh? dent = null) => new()
    {
        sourceMesh = Box("crates", new Vector3(2.5f, 0.4f, 0.5f)),
        dentTemplate = dent,
        assembly = new[]
        {
            Part(PartKind.Crate, new Vector3(0f, 0.2f, 0f), Crate, "crate 0"),
            Part(PartKind.Crate, new Vector3(0.5f, 0.2f, 0f), Crate, "crate 1"),
            Part(PartKind.Crate, new Vector3(1.2f, 0.2f, 0f), Crate, "crate 2"),
            Part(PartKind.Crate, new Vector3(2.0f, 0.2f, 0f), Crate, "crate 3"),
        },
    };

    // Two sacks side by side and one lying on them.
    private static SceneryFragmentPattern Sacks() => new()
    {
        sourceMesh = Box("sacks", new Vector3(1.3f, 0.6f, 0.4f)),
        assembly = new[]
        {
            Part(PartKind.Sack, new Vector3(0f, 0.15f, 0f), new Vector3(0.6f, 0.3f, 0.4f), "sack 0"),
            Part(PartKind.Sack, new Vector3(0.7f, 0.15f, 0f), new Vector3(0.6f, 0.3f, 0.4f), "sack 1"),
            Part(PartKind.Sack, new Vector3(0.35f, 0.45f, 0f), new Vector3(0.6f, 0.3f, 0.4f), "sack 2"),
        },
    };

    // A stall: a fixed frame holding two baskets on its counter.
    private static SceneryFragmentPattern Stall() => new()
    {
        sourceMesh = Box("stall", new Vector3(1.5f, 2f, 0.8f)),
        assembly = new[]
        {
            Part(PartKind.FixedStructure, new Vector3(0f, 1f, 0f), new Vector3(1.5f, 2f, 0.8f), "stall frame"),
            Part(PartKind.Basket, new Vector3(-0.4f, 0.9f, -0.2f), new Vector3(0.4f, 0.2f, 0.3f), "basket 0"),
            Part(PartKind.Basket, new Vector3(0.4f, 0.9f, -0.2f), new Vector3(0.4f, 0.2f, 0.3f), "basket 1"),
        },
    };

    // Three planks side by side, the pieces style.
    private static SceneryFragmentPattern Planks()
    {
        // The width of 0.2 equals the spacing of the three centres, so the planks touch and
        // together span the 0.6 m of the source mesh.
        var plank = new Vector3(0.2f, 0.05f, 1f);
        return new SceneryFragmentPattern
        {
            sourceMesh = Box("planks", new Vector3(0.6f, 0.05f, 1f)),
            pieces = new[]
            {
                new SceneryFragmentPattern.Piece(Box("plank 0", plank), null, new Vector3(-0.2f, 0.025f, 0f)),
                new SceneryFragmentPattern.Piece(Box("plank 1", plank), null, new Vector3(0f, 0.025f, 0f)),
                new SceneryFragmentPattern.Piece(Box("plank 2", plank), null, new Vector3(0.2f, 0.025f, 0f)),
            },
        };
    }

    /// <summary>
    /// Fixture names are tried first; any other name goes to the loaded library. "crates+dent"
    /// borrows the dustbin's dent template to give one pattern both an assembly and a dent.
    /// </summary>
    private static SceneryFragmentPattern Named(string name) => name switch
    {
        "crates" => Crates(),
        "sacks" => Sacks(),
        "stall" => Stall(),
        "planks" => Planks(),
        "crates+dent" => Crates(dent: SceneryPatternsLoaded("dustbin").dentTemplate),
        _ => SceneryPatternsLoaded(name),
    };

    /// <summary>
    /// Loading comes before the lookup, so a case does not depend on another having loaded the
    /// patterns. A missing name throws here, with the name in the message, rather than failing
    /// later as a null pattern.
    /// </summary>
    private static SceneryFragmentPattern SceneryPatternsLoaded(string name)
    {
        SceneryPatterns.Load();
        return SceneryPatterns.Find(name) ?? throw new InvalidOperationException("no pattern " + name);
    }

    // The prop: renderer, one box hull over the source mesh, the surface tag, then enabled.
    private static FracturableScenery Prop(SceneryFragmentPattern pattern, int supportPieces = 0,
        MaterialBase.MaterialName surface = MaterialBase.MaterialName.Wood, float explosionScale = 0f, bool meshHull = false,
        Action<FracturableScenery>? setup = null)
    {
        var go = new SceneObject("Prop");
        // The object stays inactive while it is put together, because enabling is what registers
        // the hull for damage routing; the prop must already know its pattern, renderer and
        // colliders by then.
        go.SetActive(false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = pattern.sourceMesh;
        renderer.SharedMaterials = new Material?[] { null };
        Collider hull;
        if (meshHull)
        {
            var shape = go.AddComponent<MeshCollider>();
            // The hull uses the collision version of the source mesh, not the render mesh itself.
            // Only the wooden crate case asks for this; the others make do with a box.
            shape.Mesh = CollisionCookAhead.CollisionMesh(pattern.sourceMesh);
            hull = shape;
        }
        else
        {
            var box = go.AddComponent<BoxCollider>();
            // The box copies the centre as well as the size of the mesh bounds, so a mesh that is
            // not centred on its origin is still covered. A pattern without a source mesh fails
            // here.
            var bounds = pattern.sourceMesh!.Bounds;
            box.Center = bounds.Center;
            box.Size = bounds.Size;
            hull = box;
        }
        go.AddComponent<ObjMaterial>().ObjMat = surface;
        var prop = go.AddComponent<FracturableScenery>();
        prop.pattern = pattern;
        prop.intact = renderer;
        prop.hitColliders = new[] { hull };
        prop.supportPieces = supportPieces;
        prop.explosionScale = explosionScale;
        // The last chance to change fields before activation. Fuel settings, covers, the lid, a
        // changed health or other materials belong here, so that enabling sees them.
        setup?.Invoke(prop);
        go.SetActive(true);
        return prop;
    }

    /// <summary>
    /// The struck transform may be null, as in the allocation case, which calls the prop directly
    /// and needs no routing. Nothing here says who dealt the hit; the grill case builds its payload
    /// by hand for that reason.
    /// </summary>
    private static object?[] Payload(float damage, Vector3 point, Vector3 direction, Transform? hit, bool explosion) =>
        SceneryPayloads.Hit(damage, point, direction, explosion, part: hit);

    // A hit as the dispatcher delivers it: the struck collider is the live part nearest the point once the prop
    // has opened, else the hull; its registered owner's receivers take the payload.
    private static void Hit(FracturableScenery prop, float damage, Vector3 point, bool explosion = false)
    {
        // Hits travel along +Z, which is why most targets lie on the negative z side, in front of
        // the props.
        var direction = Vector3.UnitZ;
        // The hull is the fallback: it stays the struck collider for an unopened prop and also
        // when no live part with an enabled shape is found.
        Transform struck = prop.hitColliders[0].Transform;
        if (prop.parts is { } parts)
        {
            float best = float.PositiveInfinity;
            foreach (var part in parts)
            {
                // Null slots, destroyed or inactive parts and disabled shapes are passed over, so
                // a broken crate can't be struck again. The comparison is strict, so of two parts
                // equally near the earlier one in the array wins; a point inside a part's bounds
                // has distance 0.
                if (part is not null && part && part.IsActiveAndEnabled && part.HitShape is { Enabled: true } shape
                    && shape.Bounds.SqrDistance(point) is var d && d < best)
                {
                    best = d;
                    struck = part.Transform;
                }
            }
        }
        // Resolved on every hit, because the owner depends on what is registered at that moment: a
        // hull is routed to its prop only while the prop is enabled.
        var owner = SceneryDamageRouting.Resolve(struck, struck);
        var payload = Payload(damage, point, direction, struck, explosion);
        // The payload goes to each receiver on the owner, which may be the whole prop or, once it
        // has opened, a single part.
        foreach (var receiver in owner.SceneObject.GetComponents<TakeDamage>())
        {
            receiver.take_damage(payload);
        }
    }

    // Where a named target of a fixture pattern lies (world; the props stand at the origin): just in front of it.
    private static Vector3 At(string target) => target switch
    {
        "crate0" => new Vector3(0f, 0.2f, -0.25f),
        "sack0" => new Vector3(0f, 0.15f, -0.25f),
        "sack1" => new Vector3(0.7f, 0.15f, -0.2f),
        "sack2" => new Vector3(0.35f, 0.45f, -0.2f),
        "between-sacks" => new Vector3(0.35f, 0.15f, -0.5f),
        "frame-top" => new Vector3(0f, 1.9f, -0.4f),
        "basket0" => new Vector3(-0.4f, 0.9f, -0.35f),
        "plank1" => new Vector3(0f, 0.05f, 0f),
        _ => new Vector3(0f, 0.3f, -0.3f),
    };

    /// <summary>What a prop shows after its hits.</summary>
    public sealed record Outcome(bool Opened, bool Fractured, bool IntactShown, bool Receiving, int LooseParts, bool Waiting,
        int Remnants, int LooseDebris, bool Dented);

    /// <summary>
    /// Combines the prop's own state with a scan of the active scene. Remnants and debris are
    /// counted over the whole scene, so the numbers belong to this prop only while no other prop in
    /// it has broken.
    /// </summary>
    private static Outcome Read(FracturableScenery prop)
    {
        int loose = 0;
        // An unopened prop has no parts array; it then counts as zero loose parts instead of
        // failing.
        foreach (var part in prop.parts ?? Array.Empty<SceneryAssemblyPart?>())
        {
            if (part is not null && part && part.IsLoose)
            {
                loose++;
            }
        }
        int remnants = 0, debris = 0;
        // Only root objects are looked at. Support pieces left standing are children of the prop
        // and therefore do not count as loose debris.
        foreach (var root in SceneManager.ActiveScene.GetRootObjects())
        {
            if (!root || !root.ActiveSelf)
            {
                continue;
            }
            // The remnant test comes first and excludes the second, so an object carrying both
            // components counts once, as a remnant. Debris must also have a body, since that is
            // what makes it free to fall.
            if (root.GetComponent<SceneryBlastRemnant>() is not null)
            {
                remnants++;
            }
            else if (root.GetComponent<SceneryDebris>() is not null && root.GetComponent<Rigidbody>() is not null)
            {
                debris++;
            }
        }
        return new Outcome(prop.parts is not null, prop.fractured, prop.intact!.Enabled, prop.IsActiveAndEnabled, loose,
            prop.waitingForStackImpact, remnants, debris, prop.dentedMesh is not null);
    }

    /// <summary>
    /// Outcome's values are positional: opened, fractured, intact shown, receiving, loose parts,
    /// waiting, remnants, loose debris, dented. Several rows come in pairs around the threshold: 31
    /// damage leaves a health of 32 at 1 and changes nothing, and 1 more brings it to exactly 0,
    /// which is enough to break it.
    /// </summary>
    public static TheoryData<string, string, Outcome> Props => new()
    {
        // pattern, hits ("damage@target", "!" for a blast, separated by commas), outcome
        // An assembly of health 32 absorbs 20 and opens at 12 more: the struck crate holds, the others come loose.
        { "crates", "20@crate0", new Outcome(false, false, true, true, 0, false, 0, 0, false) },
        { "crates", "20@crate0, 12@crate0", new Outcome(true, false, false, true, 3, false, 0, 0, false) },
        // 70 breaks the struck crate at once into its three splinters and shakes the rest loose.
        { "crates", "70@crate0", new Outcome(true, false, false, true, 3, false, 0, 3, false) },
        // Below its health a blast is absorbed like any hit.
        { "crates", "20@crate0!", new Outcome(false, false, true, true, 0, false, 0, 0, false) },
        // A hit beside a sack punctures the pile: it opens at once and waits, nothing comes loose yet.
        { "sacks", "10@sack0", new Outcome(true, false, false, true, 0, true, 0, 0, false) },
        { "sacks", "10@between-sacks", new Outcome(false, false, true, true, 0, false, 0, 0, false) },
        // Later hits wear the waiting pile (22, then 7, then gone): the last shakes the other sacks loose.
        { "sacks", "10@sack0, 15@sack1", new Outcome(true, false, false, true, 0, true, 0, 0, false) },
        { "sacks", "10@sack0, 15@sack1, 10@sack2", new Outcome(true, false, false, true, 2, false, 0, 0, false) },
        // A stall's frame ignores what does not land at a basket; at a basket it opens and the baskets fall.
        { "stall", "50@frame-top", new Outcome(false, false, true, true, 0, false, 0, 0, false) },
        { "stall", "50@basket0", new Outcome(true, false, false, true, 2, false, 0, 0, false) },
        // Pieces: worn through, the three planks fly as debris; blown apart, a wooden prop is one remnant, which
        // at once loses the two planks its first patch takes.
        { "planks", "31@plank1", new Outcome(false, false, true, true, 0, false, 0, 0, false) },
        { "planks", "31@plank1, 1@plank1", new Outcome(false, true, false, false, 0, false, 0, 3, false) },
        { "planks", "40@plank1!", new Outcome(false, true, false, false, 0, false, 1, 2, false) },
        // A pattern with an assembly and a dent template is an assembly.
        { "crates+dent", "40@crate0", new Outcome(true, false, false, true, 4, false, 0, 0, false) },
        // The dustbin dents at its health: the dented shell shows, the intact one hides.
        { "dustbin", "31", new Outcome(false, false, true, true, 0, false, 0, 0, false) },
        { "dustbin", "31, 1", new Outcome(false, true, false, false, 0, false, 0, 0, true) },
    };

    /// <summary>
    /// Runs each row on a fresh prop, with its hits in order and no frames in between, so the
    /// outcome is what the hits alone cause before any physics step.
    /// </summary>
    [Theory]
    [MemberData(nameof(Props))]
    public void APropWearsOpensOrBreaksByItsPattern(string pattern, string hits, Outcome expected)
    {
        var prop = Prop(Named(pattern));
        foreach (var hit in hits.Split(", "))
        {
            // "40@plank1!" becomes a blast of 40 at the plank. The mark is trimmed before the
            // split so that it does not end up in the target name.
            bool blast = hit.EndsWith('!');
            var text = hit.TrimEnd('!').Split('@');
            // A hit without a target, such as the dustbin's "31", passes an empty name, which
            // falls to the default point in front of the prop.
            var point = At(text.Length > 1 ? text[1] : "");
            Hit(prop, float.Parse(text[0], System.Globalization.CultureInfo.InvariantCulture), point, blast);
        }
        // Outcome is a record, so one comparison covers all its values and a failure prints both
        // sides in full.
        Assert.Equal(expected, Read(prop));
    }

    /// <summary>
    /// The paused row uses 100, far above the health of 32, so that only the pause can explain why
    /// nothing happens. The other rows cover zero, a negative amount, infinity and NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(-5f, false)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(float.NaN, false)]
    [InlineData(100f, true)]
    public void DamageThatIsNotAPositiveFiniteAmountOrComesWhilePausedDoesNothing(float damage, bool paused)
    {
        var prop = Prop(Crates());
        // Paused only after the prop is built, so that building and enabling happen under normal
        // time.
        Time.TimeScale = paused ? 0f : 1f;
        Hit(prop, damage, At("crate0"));
        Assert.Equal(32f, prop.health);
        Assert.Null(prop.parts);
        Assert.True(prop.intact!.Enabled);
    }

    /// <summary>
    /// Both amounts open the crates and loosen the neighbours, but only the harder hit gives them
    /// speed; at 40 they just drop. The expected speeds follow the square root of the damage share:
    /// 1.9789 / 1.3129 = 1.507, the same as the root of 30.97 / 13.63.
    /// </summary>
    [Theory]
    [InlineData(70f, 1.9789f, 1.3129f)]
    [InlineData(40f, 0f, 0f)]
    public void AHardHitThrowsTheNeighboursWithAShareFallingToNothingAtReach(float damage, float nearSpeed, float farSpeed)
    {
        var prop = Prop(Crates());
        Hit(prop, damage, At("crate0"));
        var parts = prop.parts!;
        // The struck crate is left out: it takes the hit itself instead of being shaken loose by
        // it.
        Assert.All(parts.Skip(1), p => Assert.True(p!.IsLoose));
        // 0.56 m from the hit: 70 × 0.65 × (1 − 0.559 / 1.75) = 30.97; 1.23 m: 13.63; 2.02 m lies beyond reach and only drops.
        Assert.Equal(nearSpeed, parts[1]!.body!.Velocity.Length(), 3);
        Assert.Equal(farSpeed, parts[2]!.body!.Velocity.Length(), 3);
        Assert.Equal(0f, parts[3]!.body!.Velocity.Length(), 5);
    }

    /// <summary>
    /// Shares fall by the order of the chosen parts, with divisors 1, 1.55 and 2.1. From 30 each,
    /// the first three blocks keep 5, about 13.87 and about 18.10, and the other three stay
    /// untouched.
    /// </summary>
    [Fact]
    public void ABlastHitsThePatchsPartsWithFallingSharesOfItsDamage()
    {
        // Six blocks in a row; a blast of 25 at the first chooses it and the two next to it.
        var block = new Vector3(0.2f, 0.2f, 0.2f);
        var pattern = new SceneryFragmentPattern
        {
            sourceMesh = Box("blocks", new Vector3(1.2f, 0.2f, 0.2f)),
            assembly = Enumerable.Range(0, 6).Select(i => Part(PartKind.Solid, new Vector3(0.2f * i, 0.1f, 0f), block, "block " + i)).ToArray(),
        };
        // With a health of 1 the single blast is sure to open the prop, so its damage reaches the
        // parts at once.
        var prop = Prop(pattern, setup: p => p.health = 1f);
        Hit(prop, 25f, new Vector3(0f, 0.1f, -0.1f), explosion: true);
        var left = prop.parts!.Select(p => p!.remaining).ToArray();
        Assert.Equal(new[] { 30f - 25f, 30f - 25f / 1.55f, 30f - 25f / 2.1f, 30f, 30f, 30f }, left, new Tolerance(1e-4f));
        // A blast shakes nothing else loose.
        Assert.All(prop.parts!, p => Assert.False(p!.IsLoose));
    }

    /// <summary>
    /// The top crate rests on the middle one and not on the bottom one, so it can only fall if the
    /// search for unsupported parts goes on from each part that drops. The crate beside touches
    /// neither and must stay.
    /// </summary>
    [Fact]
    public void WhatRestedOnABlastedPartFallsLevelByLevel()
    {
        // A tower of three crates, and one standing beside the bottom crate.
        var cube = new Vector3(0.5f, 0.5f, 0.5f);
        var pattern = new SceneryFragmentPattern
        {
            sourceMesh = Box("tower", new Vector3(1.1f, 1.5f, 0.5f)),
            assembly = new[]
            {
                Part(PartKind.Crate, new Vector3(0f, 0.25f, 0f), cube, "bottom"),
                Part(PartKind.Crate, new Vector3(0f, 0.75f, 0f), cube, "middle"),
                Part(PartKind.Crate, new Vector3(0.02f, 1.25f, 0f), cube, "top"),
                Part(PartKind.Crate, new Vector3(0.8f, 0.25f, 0f), cube, "beside"),
            },
        };
        var prop = Prop(pattern, setup: p => p.health = 1f);
        Hit(prop, 35f, new Vector3(0f, 0.02f, -0.25f), explosion: true);
        var parts = prop.parts!;
        // The bottom crate is blown into a remnant; the two above drop, the one beside stays.
        Assert.False(parts[0]!.IsActiveAndEnabled);
        Assert.Equal(1, Read(prop).Remnants);
        Assert.True(parts[1]!.IsLoose);
        Assert.True(parts[2]!.IsLoose);
        Assert.False(parts[3]!.IsLoose);
    }

    /// <summary>
    /// The lower box ends at y = 0.5. An underside 0.08 below or 0.089 above that still rests on
    /// it, 0.1 above does not. A shift of 0.489 leaves only 0.011 m of overlap and fails, while a
    /// shift of 0.2 to either side would leave 0.3 m.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.42f, true)]
    [InlineData(0.0f, 0.5f + 0.089f, true)]
    [InlineData(0.0f, 0.5f + 0.1f, false)]
    [InlineData(0.489f, 0.5f, false)]
    [InlineData(-0.2f, 0.5f, true)]
    public void APartRestsOnABoxWhoseTopItsUndersideMeetsAndOverlaps(float dx, float underside, bool rests)
    {
        var lower = new Bounds(new Vector3(0f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        // The box is 0.5 high, so adding 0.25 turns the wanted underside into a centre.
        var upper = new Bounds(new Vector3(dx, underside + 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        Assert.Equal(rests, FracturableScenery.RestsOn(upper, lower));
    }

    /// <summary>
    /// The mask 0b111 marks all three planks as support, so nothing can fly off. The prop still
    /// counts as fractured and stops receiving, but keeps its renderer and hull, so it goes on
    /// blocking the way.
    /// </summary>
    [Fact]
    public void AnAllSupportPropStaysVisibleYetExplodesAndTakesNoMoreHits()
    {
        var pattern = Planks();
        var prop = Prop(pattern, supportPieces: 0b111, explosionScale: 1.5f);
        prop.Transform.Position = new Vector3(3f, 0f, 0f);
        Hit(prop, 40f, new Vector3(3f, 0.05f, 0f));
        Assert.Equal(new Outcome(false, true, true, false, 0, false, 0, 0, false), Read(prop));
        Assert.True(prop.hitColliders[0].Enabled);
        var (at, scale, _) = Assert.Single(spawner.spawned);
        // The explosion is placed at the prop's shape, not at the hit point, which lies 0.05 m
        // higher.
        Assert.Equal(new Vector3(3f, 0f, 0f), at);
        Assert.Equal(1.5f, scale);
        // A second hit strong enough to break a fresh prop must not ask for another explosion.
        Hit(prop, 40f, new Vector3(3f, 0.05f, 0f));
        Assert.Single(spawner.spawned);
    }

    /// <summary>
    /// The lid is a separate renderer under the prop. On breaking, the child is switched off and a
    /// free body with the lid's mesh takes its place.
    /// </summary>
    [Fact]
    public void AnExplodingGrillThrowsItsLidAndBlowsUpAtTheCentreOfItsShape()
    {
        var lidMesh = Box("grill lid", new Vector3(0.6f, 0.1f, 0.4f));
        var gunner = new SceneObject("Gunner").Transform;
        var prop = Prop(Planks(), explosionScale: 0.5f, setup: p =>
        {
            var lid = new SceneObject("Lid");
            lid.Transform.SetParent(p.Transform, worldPositionStays: false);
            lid.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
            var shown = lid.AddComponent<MeshRenderer>();
            shown.Mesh = lidMesh;
            p.grillLid = shown;
        });
        prop.Transform.Position = new Vector3(0f, 1f, 0f);
        // Written out by hand and given straight to the prop, because the fourth value names who
        // dealt the hit; the explosion must carry that transform on as its owner.
        prop.take_damage(new object?[] { 40f, new Vector3(0f, 1.05f, 0f), Vector3.UnitZ, gunner, prop.Transform, false, 0f, null, -Vector3.UnitZ, null });
        Assert.False(prop.grillLid!.SceneObject.ActiveSelf);
        // The child is called "Lid" and is not a root, so a root named after the mesh can only be
        // the newly thrown body.
        Assert.Contains(SceneManager.ActiveScene.GetRootObjects(), o => o.Name == "grill lid" && o.GetComponent<Rigidbody>() is not null);
        var (at, scale, owner) = Assert.Single(spawner.spawned);
        Assert.Equal(new Vector3(0f, 1f, 0f), at);
        Assert.Equal(0.5f, scale);
        Assert.Same(gunner, owner);
    }

    /// <summary>
    /// Guards the path that runs on every hit of an unopened prop. The payload is built once
    /// beforehand, because creating the array and boxing its values would allocate.
    /// </summary>
    [Fact]
    public void WearingAnIntactPropAllocatesNothing()
    {
        // A million health keeps the prop intact through 201 hits of 1. Whole numbers of this size
        // are exact in a float, so the final comparison needs no tolerance.
        var prop = Prop(Crates(), setup: p => p.health = 1e6f);
        var payload = Payload(1f, At("crate0"), Vector3.UnitZ, null, explosion: false);
        // One hit outside the measurement takes any first-call cost; it is why 201 and not 200 is
        // subtracted at the end.
        prop.take_damage(payload);
        long allocated = AllocationCount.Once(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                prop.take_damage(payload);
            }
        });
        Assert.Equal(0, allocated);
        Assert.Equal(1e6f - 201f, prop.health);
    }

    /// <summary>
    /// Each row breaks exactly one condition for a remnant: the surface is stone, a piece supports,
    /// the prop explodes, or the hit is no blast. In all of them the planks fly as separate debris.
    /// </summary>
    [Theory]
    [InlineData(MaterialBase.MaterialName.Stone, 0, 0f, true)]
    [InlineData(MaterialBase.MaterialName.Wood, 0b001, 0f, true)]
    [InlineData(MaterialBase.MaterialName.Wood, 0, 1f, true)]
    [InlineData(MaterialBase.MaterialName.Wood, 0, 0f, false)]
    public void OnlyAnUnsupportedNonExplodingWoodenPropBlownApartBecomesARemnant(MaterialBase.MaterialName surface, int support,
        float explosion, bool blast)
    {
        var prop = Prop(Planks(), supportPieces: support, surface: surface, explosionScale: explosion);
        Hit(prop, 40f, At("plank1"), blast);
        var outcome = Read(prop);
        Assert.Equal(0, outcome.Remnants);
        // A supporting plank stays standing, so a mask of 0b001 leaves two loose planks instead of
        // three.
        Assert.Equal(support == 0 ? 3 : 2, outcome.LooseDebris);
    }

    /// <summary>
    /// Goes through the real dispatcher instead of Hit, with all arguments but the cause held
    /// equal. The planks fracture under each cause; the remnant shows whether the prop was told of
    /// an explosion.
    /// </summary>
    [Theory]
    [InlineData(DamageCause.Explosion, 1)]
    [InlineData(DamageCause.Generic, 0)]
    [InlineData(DamageCause.Fire, 0)]
    public void TheDispatcherTellsThePropOnlyOfAnExplosion(DamageCause cause, int remnants)
    {
        var prop = Prop(Planks());
        var hull = prop.hitColliders[0].Transform;
        Notifier.TakeDamage(hull, 40f, At("plank1"), Vector3.UnitZ, null, hull, false, 0f, DismembermentStrength.Weakest, -Vector3.UnitZ,
            null, cause);
        Assert.True(prop.fractured);
        Assert.Equal(remnants, Read(prop).Remnants);
    }

    /// <summary>
    /// Uses a loaded pattern with its own support mask and a mesh hull, so the expected counts are
    /// worked out from the pattern instead of being written down as numbers.
    /// </summary>
    [Fact]
    public void TheWoodenCrateShattersLeavingItsSupportPiecesStandingOnItsOwnShape()
    {
        SceneryPatterns.Load();
        Assert.True(SceneryPatterns.TryGet("crate_wood", out var entry));
        var pattern = entry.Pattern;
        var prop = Prop(pattern, entry.SupportPieces, meshHull: true);
        var shape = prop.hitColliders[0];
        Hit(prop, 40f, new Vector3(0f, 0.5f, -0.6f));

        var outcome = Read(prop);
        Assert.True(outcome.Fractured);
        Assert.False(outcome.IntactShown);
        int standing = 0;
        for (int i = 0; i < pattern.pieces.Length; i++)
        {
            // The limit of 32 is needed because C# wraps the shift count of an int: 1 << 32 is 1
            // again, so piece 32 would be read as piece 0. Pieces beyond the mask count as not
            // supporting.
            standing += i < 32 && (entry.SupportPieces & (1 << i)) != 0 ? 1 : 0;
        }
        Assert.Equal(pattern.pieces.Length - standing, outcome.LooseDebris);
        // The anchored pieces stand under the crate with colliders of their own; the crate's shape goes.
        var anchored = ChildrenOf(prop.intact!.Transform).Where(c => c.SceneObject.GetComponent<MeshCollider>() is not null).Count();
        Assert.Equal(standing, anchored);
        Assert.False(shape.Enabled);
    }

    /// <summary>
    /// The shell must be indistinguishable in place and material from what it replaces: a child of
    /// the intact renderer at zero offset, with the same material instance.
    /// </summary>
    [Fact]
    public void TheDentedShellTakesTheIntactRenderersPlaceAndMaterials()
    {
        var pattern = SceneryPatternsLoaded("dustbin");
        var metal = new Material(name: "bin metal");
        var prop = Prop(pattern, surface: MaterialBase.MaterialName.Metal, setup: p => p.intact!.SharedMaterials = new Material?[] { metal });
        Hit(prop, 32f, new Vector3(0f, 0.5f, -0.4f));
        var mesh = prop.dentedMesh!;
        var shell = ChildrenOf(prop.intact!.Transform).Single(c => c.Name == mesh.Name);
        var shown = shell.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Same(mesh, shown.Mesh);
        Assert.Same(metal, shown.SharedMaterial);
        Assert.Equal(Vector3.Zero, shell.LocalPosition);
        // Compares the vertices one by one with the source mesh, to prove that the shape was
        // really pushed in and not merely copied.
        Assert.NotEqual(pattern.sourceMesh!.Vertices.ToArray(), mesh.Vertices.ToArray());
        // The hull stays: a dented bin is still in the way.
        Assert.True(prop.hitColliders[0].Enabled);
    }

    /// <summary>
    /// Drum 0 is fuel in every finish and drum 1 through the finish matching the renderer's
    /// material, so the masks 0b01 and 0b10 combine to 0b11.
    /// </summary>
    [Fact]
    public void AFuelContainerLoadsItsFuelByFinishOpensAtOnceAndItsPileDropsWhenADrumGoes()
    {
        var drum = new Vector3(0.6f, 0.9f, 0.6f);
        var pattern = new SceneryFragmentPattern
        {
            sourceMesh = Box("drums", new Vector3(1.3f, 0.9f, 0.6f)),
            assembly = new[]
            {
                Part(PartKind.Solid, new Vector3(0f, 0.45f, 0f), drum, "drum 0"),
                Part(PartKind.Solid, new Vector3(0.7f, 0.45f, 0f), drum, "drum 1"),
            },
        };
        var rusty = new Material(name: "rusty");
        var prop = Prop(pattern, surface: MaterialBase.MaterialName.Metal, setup: p =>
        {
            p.containerBlastScale = 1f;
            p.fuelInEveryFinish = 0b01;
            p.fuelFinishes = new[] { new FracturableScenery.FuelFinish(new Material(name: "clean"), 0b10), new FracturableScenery.FuelFinish(rusty, 0b10) };
            p.intact!.SharedMaterials = new Material?[] { rusty };
        });
        // 10 is well below the health of 32, yet the container opens, because it holds fuel. Both
        // drums stay in the pile for now.
        Hit(prop, 10f, new Vector3(0f, 0.45f, -0.3f));
        Assert.Equal(0b11, prop.loadedFuel);
        var parts = prop.parts!;
        Assert.All(parts, p => Assert.Equal(1f, p!.fuelBlastScale));
        Assert.All(parts, p => Assert.False(p!.IsLoose));
        // The prop is open now, so this hit is routed to the nearest part, drum 0, and adds to its
        // earlier wear: 10 + 25 = 35.
        Hit(prop, 25f, new Vector3(0f, 0.45f, -0.3f));
        // The first drum went off at 35 fuel wear; the other dropped from the pile.
        Assert.True(parts[0]!.broken);
        Assert.True(parts[1]!.IsLoose);
        // One explosion only: the second drum is shaken loose but does not go off with the first.
        Assert.Single(spawner.spawned);
    }

    /// <summary>
    /// The same crates are tried twice in the restricted map, first without fuel and then with it.
    /// </summary>
    [Fact]
    public void InTheFlatBuildingMapOnlyFuelContainersBreak()
    {
        SceneManager.RegisterBuildScene(4, FracturableScenery.FlatGrassScene, static _ => { });
        SceneManager.LoadSceneAsync(4, LoadSceneMode.Single);
        // The load is asynchronous and needs a frame to take effect. The props are created after
        // it, because a single-mode load replaces the scene they would have been in.
        Frame();
        Assert.Equal(FracturableScenery.FlatGrassScene, SceneManager.ActiveScene.Name);

        var crates = Prop(Crates());
        Assert.False(crates.AvailableHere);
        Assert.False(SceneryDamageRouting.IsRegistered(crates.hitColliders[0].Transform));
        // Called directly, since the hull is not registered here; it shows that the prop itself
        // also refuses the damage and not just the routing.
        crates.take_damage(Payload(100f, At("crate0"), Vector3.UnitZ, crates.Transform, explosion: false));
        Assert.Null(crates.parts);
        Assert.Equal(32f, crates.health);

        var fuel = Prop(Crates(), setup: p =>
        {
            p.containerBlastScale = 1f;
            p.fuelInEveryFinish = 0b1;
        });
        fuel.Transform.Position = new Vector3(5f, 0f, 0f);
        Assert.True(fuel.AvailableHere);
        Hit(fuel, 10f, At("crate0") + new Vector3(5f, 0f, 0f));
        Assert.NotNull(fuel.parts);
    }

    /// <summary>
    /// Registration follows the enabled state, so a switched-off prop no longer takes hits meant
    /// for its hull.
    /// </summary>
    [Fact]
    public void AnEnabledPropRoutesItsHullToItselfAndADisabledOneDoesNot()
    {
        var prop = Prop(Crates());
        var hull = prop.hitColliders[0].Transform;
        Assert.Same(prop.Transform, SceneryDamageRouting.Resolve(hull, hull));
        prop.Enabled = false;
        Assert.False(SceneryDamageRouting.IsRegistered(hull));
    }

    /// <summary>
    /// Each part queues two entries, so four crates add eight. The second prop shares the same
    /// pattern instance and must add none. Counting from the earlier length keeps the check
    /// independent of what was already waiting.
    /// </summary>
    [Fact]
    public void APatternsPartShapesAreQueuedForCookingOnceWhateverTheNumberOfProps()
    {
        var pattern = Crates();
        int before = CollisionCookAhead.Pending;
        Prop(pattern);
        Assert.Equal(before + 2 * pattern.assembly.Length, CollisionCookAhead.Pending);
        Prop(pattern);
        Assert.Equal(before + 2 * pattern.assembly.Length, CollisionCookAhead.Pending);
    }

    /// <summary>
    /// The sacks are raised by 0.4 m, the height of the crates, so they lie on top. Only the crates
    /// are hit; the cover opens because they were disturbed.
    /// </summary>
    [Fact]
    public void ALooseCoverOpensAndFallsWhenThePropUnderItIsDisturbed()
    {
        var cover = Prop(Sacks());
        cover.Transform.Position = new Vector3(0f, 0.4f, 0f);
        var prop = Prop(Crates(), setup: p => p.looseCovers = new[] { cover });
        Hit(prop, 40f, At("crate0"));
        Assert.NotNull(cover.parts);
        Assert.All(cover.parts!, p => Assert.True(p!.IsLoose));
    }

    /// <summary>
    /// Pieces props have no assembly to open, so being disturbed from below leaves the cover whole,
    /// with its hull still in place for later hits.
    /// </summary>
    [Fact]
    public void APiecesCoverOnADisturbedPropStaysWholeAndVisible()
    {
        var cover = Prop(Planks());
        cover.Transform.Position = new Vector3(0f, 0.4f, 0f);
        var prop = Prop(Crates(), setup: p => p.looseCovers = new[] { cover });
        Hit(prop, 40f, At("crate0"));
        Assert.Null(cover.parts);
        Assert.True(cover.intact!.Enabled);
        Assert.True(cover.hitColliders[0].Enabled);
        // It still breaks by its own rule.
        Hit(cover, 32f, new Vector3(0f, 0.45f, 0f));
        Assert.True(cover.fractured);
    }

    /// <summary>
    /// The flag is read from the pattern, and a component that has no pattern at all must answer
    /// false instead of throwing.
    /// </summary>
    [Fact]
    public void RollsOnImpactFollowsThePattern()
    {
        var rolling = Prop(new SceneryFragmentPattern { sourceMesh = Box("fruit", Vector3.One), rollsOnImpact = true, assembly = Crates().assembly });
        Assert.True(rolling.RollsOnImpact);
        Assert.False(Prop(Crates()).RollsOnImpact);
        var none = new SceneObject("Empty").AddComponent<FracturableScenery>();
        Assert.False(none.RollsOnImpact);
        // A rolling prop opens at its first hit, whatever its health, and its parts come loose when struck.
        Hit(rolling, 1f, At("crate0"));
        Assert.NotNull(rolling.parts);
        Assert.All(rolling.parts!, p => Assert.True(p!.rollsOnImpact));
    }

    /// <summary>
    /// Yields direct children only, not deeper ones, and reads them as the caller goes, so the
    /// child list should not change during the enumeration.
    /// </summary>
    private static IEnumerable<Transform> ChildrenOf(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            yield return t.GetChild(i);
        }
    }

    /// <summary>
    /// Lets a whole array of floats be compared with an allowed error, which the shares divided by
    /// 1.55 and 2.1 need.
    /// </summary>
    private sealed class Tolerance(float epsilon) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= epsilon;

        /// <summary>
        /// Two values within the tolerance count as equal and so must have equal hashes; a constant
        /// is the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }
}
