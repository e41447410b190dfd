/*
 * Checks that ImpactEffects spawns pooled effects with the right size, facing and scale, and that
 * the effect library gives surface kinds their effects. Collection builds a template around an
 * EmitterCollection, or a test builds its own; Spawn then takes a copy from EffectPool, and
 * SystemOf reads back its particle system. A copy is reused only after EffectPool.ReturnAll, so
 * tests about reuse call it between spawns. The last tests leave the pool aside and work on the
 * emitter components, the library file and the material list directly.
 */
using Sorvik.Core;
using Sorvik.Weapons.Ballistics;
using System.Numerics;
using Sorvik.App;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Graphics;
using Sorvik.Weapons;
using Sorvik.Engine.Tests.TestSupport;
using Kind = Sorvik.Core.MaterialBase.MaterialName;

namespace Sorvik.Tests.Graphics;

public sealed class ImpactEffectTests
{
    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so the engine is reset
    /// before each one. The sizing test counts on this: it expects effectsSpawned to be exactly 1
    /// after its first spawn.
    /// </summary>
    public ImpactEffectTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
    }

    /// <summary>
    /// The root carries the collection and a child carries the particle system. grabPs comes last,
    /// because the child and its system must already be in place for the collection to hold them in
    /// ps.
    /// </summary>
    private static ObjectTemplate Collection(float size = 0.2f, EmitterCollection.Axistorotate axis = EmitterCollection.Axistorotate.Forward) => new("fx", o =>
    {
        var c = o.AddComponent<EmitterCollection>();
        c.forwardAxis = axis;
        var child = new SceneObject("ps");
        child.Transform.SetParent(o.Transform, worldPositionStays: false);
        var ps = child.AddComponent<ParticleSystem>();
        ps.StartSize = new ParticleRange(size);
        ps.Bursts = new[] { new ParticleBurst(0f, 3) };
        c.grabPs();
    });

    /// <summary>
    /// Inactive children are searched too, so the lookup does not depend on the state the pool left
    /// the copy in.
    /// </summary>
    private static ParticleSystem SystemOf(PooledEffect e) => e.GetComponentInChildren<ParticleSystem>(includeInactive: true)!;

    /// <summary>
    /// Damage is divided by 70 and the authored start size is multiplied by the result: 35 gives
    /// 0.5, so 0.2 becomes 0.1, and zero damage gives a size of zero.
    /// </summary>
    [Theory]
    [InlineData(70f, 1f)]
    [InlineData(35f, 0.5f)]
    [InlineData(0f, 0f)]
    public void AnImpactIsSizedByDamageOverSeventy(float damage, float factor)
    {
        var e = ImpactEffects.Spawn(Collection(0.2f), Vector3.Zero, Vector3.UnitY, damage, Vector3.UnitY, 1f)!;
        Assert.Equal(0.2f * factor, SystemOf(e).StartSize.Max, 5);
        // The effect was asked for at the origin but stands 0.01 along Y, the direction of both
        // vectors passed in.
        Assert.Equal(new Vector3(0f, 0.01f, 0f), e.Transform.Position);
        Assert.Equal(1, ImpactEffects.effectsSpawned);
        // The pooled copy plays at its authored size again when it is reused.
        EffectPool.ReturnAll();
        // The copy's own template is passed because a new Collection() would be a different
        // template. Damage 70 gives factor 1, so a size left over from the 35 row would show as
        // 0.1 instead of 0.2.
        var again = ImpactEffects.Spawn(e.Template, Vector3.Zero, Vector3.UnitY, 70f, Vector3.UnitY, 1f)!;
        Assert.Same(e, again);
        Assert.Equal(0.2f, SystemOf(again).StartSize.Max, 5);
    }

    /// <summary>
    /// The vector of length 3 has to be brought to unit length, and the zero vector cannot be
    /// normalised at all, since dividing by its length gives NaN. All three rows must still end
    /// facing straight up.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.005f, 0f)]
    [InlineData(0f, 3f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void ANearZeroOrUnnormalisedNormalFacesTheEffectUp(float x, float y, float z)
    {
        var e = ImpactEffects.Spawn(Collection(), Vector3.Zero, Vector3.UnitY, 70f, new Vector3(x, y, z), 1f)!;
        AssertNear(Vector3.UnitY, e.Transform.Forward);
    }

    /// <summary>
    /// The hit is at the origin, so the direction to the shooter is the normalised (10, 1, 0),
    /// about (0.995, 0.100, 0). Water ignores it and faces up. The dirt hit also shows that damage
    /// sizing applies to rays: 0.2 × 35/70 = 0.1. A null template yields null instead of throwing.
    /// </summary>
    [Fact]
    public void ARayImpactOnWaterLooksUpAndAnyOtherFacesTheShooter()
    {
        var template = Collection();
        var origin = new Vector3(10f, 1f, 0f);
        var water = ImpactEffects.SpawnForRay(template, water: true, Vector3.Zero, origin, 70f, 1, 1f)!;
        AssertNear(Vector3.UnitY, water.Transform.Forward);
        var dirt = ImpactEffects.SpawnForRay(template, water: false, Vector3.Zero, origin, 35f, 1, 1f)!;
        AssertNear(Vector3.Normalize(origin), dirt.Transform.Forward);
        Assert.Equal(0.1f, SystemOf(dirt).StartSize.Max, 5);
        Assert.Null(ImpactEffects.SpawnForRay(null, false, Vector3.Zero, origin, 70f, 1, 1f));
    }

    /// <summary>
    /// With no EmitterCollection there is no start size to change, so the damage factor goes to the
    /// transform: 2 × 35/70 = 1 on each axis.
    /// </summary>
    [Fact]
    public void AnEffectWithoutAnEmitterSetIsScaledAsAWhole()
    {
        var plain = new ObjectTemplate("plain", static o => o.Transform.LocalScale = new Vector3(2f));
        var e = ImpactEffects.Spawn(plain, Vector3.Zero, Vector3.UnitY, 35f, Vector3.UnitY, 1f)!;
        Assert.Equal(new Vector3(1f), e.Transform.LocalScale);
    }

    [Fact]
    public void APrewarmedCopyPlaysWithoutAllocatingScaledFromItsAuthoredScaleEachTime()
    {
        var template = new ObjectTemplate("scaled", static o =>
        {
            o.Transform.LocalScale = new Vector3(2f);
            var child = new SceneObject("ps");
            child.Transform.SetParent(o.Transform, worldPositionStays: false);
            child.AddComponent<ParticleSystem>().Bursts = new[] { new ParticleBurst(0f, 3) };
            child.AddComponent<ParticleSystem>();
        });
        // Prewarm returns the number of copies made. This single copy is the one both rounds of
        // the loop below must reuse.
        Assert.Equal(1, EffectPool.Prewarm(template, 1));
        // A first play in the process makes its one-offs (a cached delegate): spent on another template first, so
        // the figure does not hang on which tests ran before.
        var other = new ObjectTemplate("other", static o => o.AddComponent<ParticleSystem>());
        EffectPool.Prewarm(other, 1);
        ImpactEffects.Spawn(other, Vector3.Zero, Vector3.UnitY, 70f, Vector3.UnitY, 1f);
        EffectPool.ReturnAll();
        // The expected scales are 2 × 3 = 6 and then 2 × 0.5 = 1. If the second play started from
        // the scale the first one left, it would give 6 × 0.5 = 3.
        foreach (float scale in new[] { 3f, 0.5f })
        {
            // Once: the pool holds one copy, so a second spawn would make another.
            PooledEffect? e = null;
            // The delegate is created before Once is entered, so its own allocation is not part of
            // the measured call.
            Assert.Equal(0, AllocationCount.Once(() => e = ImpactEffects.Spawn(template, Vector3.Zero, Vector3.UnitY, 70f, Vector3.UnitY, scale)!));
            Assert.Equal(new Vector3(2f * scale), e!.Transform.LocalScale);
            EffectPool.ReturnAll();
        }
    }

    /// <summary>
    /// Left is the axis to be turned to the target, so Right must point the opposite way: for (3,
    /// 0, 4), of length 5, that is (-0.6, 0, -0.8).
    /// </summary>
    [Fact]
    public void TurningAndResizingFollowTheAxisAndTheCap()
    {
        var o = Collection(0.1f, EmitterCollection.Axistorotate.Left).Instantiate();
        var c = o.GetComponent<EmitterCollection>()!;
        var target = new Vector3(3f, 0f, 4f);
        c.setForward(target);
        AssertNear(-Vector3.Normalize(target), o.Transform.Right);
        var ps = c.ps[0];
        // Each resize multiplies the current size, not the authored one: 0.1 × 2 × 2 = 0.4. With
        // maxScale at 1.5 the factor 4 is cut to 1.5, giving 0.6, and a negative factor counts as
        // zero.
        c.resize(2f);
        c.resize(2f);
        Assert.Equal(0.4f, ps.StartSize.Max, 5);
        c.maxScale = 1.5f;
        c.resize(4f);
        Assert.Equal(0.6f, ps.StartSize.Max, 5);
        c.resize(-1f);
        Assert.Equal(0f, ps.StartSize.Max);
    }

    [Fact]
    public void TheAuthoredListGivesEveryKindAnEffectAndFleshLosesItsBloodAtZero()
    {
        GameSettings.Initialize(false);
        var settings = new SceneObject("Ballistic Settings").AddComponent<BallisticSettings>();
        ImpactEffects.Install(settings);
        var lib = EffectLibrary.Shared!;
        // Having an effect is not enough: an instantiated copy must also carry an emitter
        // collection and name a sound.
        foreach (var kind in new[] { Kind.Default, Kind.Flesh, Kind.Flesh_Yellow, Kind.Flesh_Green, Kind.Dirt, Kind.Metal, Kind.Stone, Kind.Water, Kind.Wood, Kind.Glass, Kind.Fabric, Kind.Plastic })
        {
            var fx = MaterialBase.match(kind);
            Assert.NotNull(fx);
            var copy = fx!.Instantiate();
            Assert.NotNull(copy.GetComponent<EmitterCollection>());
            Assert.False(string.IsNullOrEmpty(copy.GetComponent<Sorvik.Audio.OnAwakeSoundPlay>()?.AudioName));
        }
        // BulletWhiz is not among the kinds above and falls back to the default impact.
        Assert.Same(lib.Impacts["impact_default"], MaterialBase.match(Kind.BulletWhiz));
        // The blood setting is read when a kind is matched, so changing it swaps the flesh effect
        // without installing the library again.
        GameSettings.SetValue("blood", 0f);
        Assert.Same(lib.Impacts["impact_flesh_noblood"], MaterialBase.match(Kind.Flesh));
        GameSettings.SetValue("blood", 3f);
        Assert.Same(lib.Impacts["impact_flesh"], MaterialBase.match(Kind.Flesh));
        Assert.NotNull(lib.FlashForWeapon("mauser_kar98k"));
        Assert.Null(lib.FlashForWeapon("bow"));
    }

    [Fact]
    public void ATagNamingAMissingEffectHasNoneAndIsWarnedOnceAtLoad()
    {
        // The shipped file is edited as text, so the replaced strings must match its spacing
        // exactly. If they stop matching, Replace changes nothing and the assertions below fail.
        var text = System.Text.Encoding.UTF8.GetString(Sorvik.Content.ContentFolder.ReadFile(EffectLibrary.FileName))
            .Replace("\"fx\": \"impact_metal\"", "\"fx\": \"impact_missing\"");
        var lib = EffectLibrary.Parse(System.Text.Encoding.UTF8.GetBytes(text));
        // Taken after Parse, so the single warning counted is the one from AuthorMaterialList.
        int before = Log.WarningCount;
        var list = new MaterialList();
        lib.AuthorMaterialList(list);
        Assert.Equal(before + 1, Log.WarningCount);
        Assert.Null(list.mats.Single(t => t.matName == Kind.Metal).fx);
        // An unknown sprite name stops the whole parse, whereas a tag naming a missing effect only
        // leaves its fx null.
        Assert.Throws<InvalidDataException>(() => EffectLibrary.Parse(System.Text.Encoding.UTF8.GetBytes(text.Replace("\"sprite\": \"Puff\"", "\"sprite\": \"Cube\""))));
    }

    [Fact]
    public void AnEmitterPlayerWhoseRendererIsHiddenDoesNotPlay()
    {
        var o = new SceneObject("player");
        // The object is set up while inactive, so SetActive(true) is the moment the player
        // decides. PlayOnEnable is off, so emission can only come from the player.
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnEnable = false;
        ps.Bursts = new[] { new ParticleBurst(0f, 4) };
        var player = o.AddComponent<EmitterPlayer>();
        player.grabPs();
        player.r = o.AddComponent<MeshRenderer>();
        o.SetActive(true);
        // With r set, activation ends with the object inactive again. Clearing r below makes the
        // same call leave it active and emitting.
        Assert.False(o.ActiveSelf);
        Assert.False(ps.IsEmitting);
        player.r = null;
        o.SetActive(true);
        Assert.True(o.ActiveSelf);
        Assert.True(ps.IsEmitting);
    }

    /// <summary>
    /// The tolerance of a thousandth absorbs the rounding of normalising and of turning a rotation
    /// back into a direction.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
