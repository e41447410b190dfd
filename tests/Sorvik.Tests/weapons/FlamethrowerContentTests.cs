using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sorvik.Audio;
using Sorvik.Combat;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Graphics;
using Sorvik.Weapons;

namespace Sorvik.Tests.Weapons;

/// <summary>
/// The flamethrower's generated fire and its template: the stream under the muzzle that burns and leaves patches,
/// the patch and the tank jet, the light levels, and the refusal at load of light lists that are not five levels
/// long and of a patch template that cannot burn; and the knights' war banner.
/// </summary>
public sealed class FlamethrowerContentTests
{
    public FlamethrowerContentTests()
    {
        EngineRuntime.Reset();
    }

    private static HashSet<string> SoundIds()
    {
        using var doc = JsonDocument.Parse(ContentFolder.ReadFile("audio/sounds.json"));
        return doc.RootElement.GetProperty("sounds").EnumerateArray().Select(s => s.GetProperty("name").GetString()!).ToHashSet();
    }

    [Fact]
    public void TheFlamethrowersEffectorSpraysACollidingStreamFromTheMuzzleThatLeavesBurningPatches()
    {
        var prototype = WeaponTemplates.Prototype("flamethrower")!;
        var weapon = prototype.GetComponent<Weapon>()!;
        var onOff = prototype.GetComponent<OnOffWeapon>()!;
        var effector = Assert.IsType<FlameThrowerOnOffWeaponEffector>(onOff.effector);
        Assert.Same(weapon, effector.flamethrowerWeapon);
        Assert.Same(weapon, onOff.wep);

        // The stream hangs under the muzzle, waits for the effector and collides with what it reaches.
        var stream = effector.ps!;
        Assert.Same(onOff.barrelExit, stream.Transform.Parent);
        Assert.Equal(FlamethrowerWiring.StreamName, stream.SceneObject.Name);
        Assert.True(stream.CollisionEnabled && stream.Looping && !stream.PlayOnEnable);
        Assert.True(stream.SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true).Count >= 4, "flame, smoke and embers besides the core");
        Assert.NotNull(stream.SceneObject.GetComponent<UnParentAndFollow>());
        var damage = stream.SceneObject.GetComponent<FireFlameThrowerDamage>()!;
        Assert.Same(stream, damage.part);
        Assert.Same(weapon, damage.wep);
        Assert.NotNull(damage.burnDecal);
        Assert.Same(effector.flameLight, stream.SceneObject.GetComponentsInChildren<Light>(includeInactive: true).Single());

        // The patch it leaves: flames with a light and a script, fire damage, a crackle that is in the sound table.
        var patch = damage.firePatchTemplate!.Prototype;
        var script = patch.GetComponent<FlameEffectScript>()!;
        Assert.Same(patch.GetComponent<ParticleSystem>(), script.ps);
        Assert.True(script.ps!.Looping && script.flameDuration >= 0.1f);
        Assert.NotNull(script._ll);
        Assert.InRange(patch.GetComponent<ContinousDamageTransform>()!.damagePerSecond, 1f, 40f);
        var sounds = SoundIds();
        Assert.Contains(patch.GetComponent<ProjectileLoopSound>()!.soundId, sounds);
        Assert.All(new[] { "flame_thrower_start", "flame_thrower_loop", "flame_thrower_end", "air_hiss_1", "air_hiss_2", "air_hiss_3", "air_hiss_4" },
            id => Assert.Contains(id, sounds));

        // The light levels: five each, fewer lights as the level rises, fewer on constrained devices.
        foreach (var list in new[] { effector.desktopSettings, effector.mobileSettings })
        {
            Assert.Equal(5, list.Count);
            for (int i = 1; i < 5; i++)
            {
                Assert.True(list[i].ratio <= list[i - 1].ratio && list[i].count <= list[i - 1].count);
            }
        }
        Assert.True(effector.mobileSettings[0].count < effector.desktopSettings[0].count);
    }

    /// <summary>Counts the strikes the stream's particles report, as the flame damage hears them.</summary>
    private sealed class StrikeCounter : Component
    {
        public int Strikes;
        private readonly List<ParticleCollisionEvent> scratch = new();

        private void OnParticleCollision(SceneObject other) => Strikes += GetComponent<ParticleSystem>()!.GetCollisionEvents(other, scratch);
    }

    // The computer stands its flamethrowers at most 8 m from the enemy and attacks inside 9 m: the burning core
    // must reach a body there, and must have died out well short of twice that.
    [Theory]
    [InlineData(3f, true)]
    [InlineData(8f, true)]
    [InlineData(13f, false)]
    public void TheStreamsBurningCoreReachesABodyAtTheFlamethrowersStanceButNotFarBeyondItsRange(float distance, bool reached)
    {
        var stats = ContentLibrary.Weapons.Find("flamethrower")!.Stats;
        Assert.True(stats.stanceRange.Y <= 8f && stats.attackRange <= 9f);
        var body = new SceneObject("body");
        body.Transform.Position = new System.Numerics.Vector3(0f, 1f, distance);
        body.AddComponent<Sorvik.Engine.Physics.BoxCollider>().Size = new System.Numerics.Vector3(0.6f, 2f, 0.4f);
        var stream = EffectLibrary.Shared!.Fire(EffectLibrary.FlameStreamName)!.Instantiate();
        stream.Transform.Position = new System.Numerics.Vector3(0f, 1.3f, 0f);
        var counter = stream.AddComponent<StrikeCounter>();
        stream.GetComponent<ParticleSystem>()!.Play();
        float clock = 0f;
        for (int i = 0; i < 120; i++)
        {
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
        Assert.Equal(reached, counter.Strikes > 20);
        if (!reached)
        {
            Assert.Equal(0, counter.Strikes);
        }
    }

    [Fact]
    public void ThePuncturedTanksJetIsALoopingEmitterCollectionFacingAlongItsForward()
    {
        var jet = EffectLibrary.Shared!.Fire(EffectLibrary.TankJetName)!.Prototype;
        var collection = jet.GetComponent<EmitterCollection>()!;
        Assert.Equal(EmitterCollection.Axistorotate.Forward, collection.forwardAxis);
        Assert.NotEmpty(collection.ps);
        Assert.All(collection.ps, ps => Assert.True(ps.Looping));
        Assert.Null(EffectLibrary.Shared!.Fire("no_such_fire"));
    }

    [Theory]
    [InlineData("desktopLights", 4)]
    [InlineData("mobileLights", 6)]
    [InlineData("mobileLights", 0)]
    public void AFlamethrowerWhoseLightListIsNotFiveLevelsIsRefusedWithItsKey(string field, int levels)
    {
        var doc = JsonNode.Parse(ContentFolder.ReadFile("weapons.json"))!.AsObject();
        var flame = doc["weapons"]!.AsArray().Select(w => w!.AsObject()).Single(w => (string?)w["key"] == "flamethrower")["flame"]!.AsObject();
        var list = flame[field]!.AsArray();
        var first = list[0]!.ToJsonString();
        list.Clear();
        for (int i = 0; i < levels; i++)
        {
            list.Add(JsonNode.Parse(first));
        }
        var meshes = MeshPack.Read(ContentFolder.ReadFile("weapons.mesh"), "weapons.mesh");
        var e = Assert.Throws<InvalidDataException>(() => WeaponCatalog.Load(Encoding.UTF8.GetBytes(doc.ToJsonString()), meshes));
        Assert.Contains($"weapon 'flamethrower': field '{field}' holds {levels} flame light levels", e.Message);
    }

    [Fact]
    public void AStreamWhosePatchTemplateHasNoFlameScriptIsRefusedWithTheWeaponKey()
    {
        var bare = new ObjectTemplate("Bare patch", o => o.AddComponent<ParticleSystem>());
        var stream = new ObjectTemplate("Stream", o => o.AddComponent<FireFlameThrowerDamage>().firePatchTemplate = bare);
        var e = Assert.Throws<InvalidDataException>(() => FlamethrowerWiring.CheckPatchTemplate("flamethrower", stream));
        Assert.Contains("Weapon 'flamethrower'", e.Message);
        Assert.Contains("'Bare patch' has no FlameEffectScript", e.Message);
        var none = new ObjectTemplate("Stream", o => o.AddComponent<FireFlameThrowerDamage>());
        Assert.Contains("is missing", Assert.Throws<InvalidDataException>(() => FlamethrowerWiring.CheckPatchTemplate("flamethrower", none)).Message);
        // The generated stream passes.
        FlamethrowerWiring.CheckPatchTemplate("flamethrower", EffectLibrary.Shared!.Fire(EffectLibrary.FlameStreamName));
    }

    [Fact]
    public void EveryKnightCarriesTheWarBannerAfterItsOlderWeaponsWhosePolePlantsAndWhoseHitsAreHarmless()
    {
        var knights = ContentLibrary.Skins.All.Where(s => s.Collection == "knights").ToList();
        Assert.NotEmpty(knights);
        // The banner came after each knight's older weapons; the weapons added since follow it.
        Assert.All(knights, s => Assert.Equal("war_banner", s.Weapons[2].Key));

        var prototype = WeaponTemplates.Prototype("war_banner")!;
        var weapon = prototype.GetComponent<Weapon>()!;
        Assert.NotNull(prototype.GetComponent<NoWepDamage>());
        var pole = prototype.GetComponent<FlagStickHelper>()!.flagPole!;
        Assert.Same(prototype.Transform, pole.Parent);
        Assert.Equal("FlagPole", pole.SceneObject.Name);
        // The pole's origin is its spike's point, below the hand, so it is planted by its foot.
        var part = ContentLibrary.Weapons.Find("war_banner")!.Parts.Single();
        Assert.InRange(part.Mesh.Min.Y, -0.01f, 0.01f);
        Assert.True(part.Mesh.Max.Y > 2f && pole.LocalPosition.Y < -0.5f);
        // It poses with the long-sword family and strikes for nothing.
        Assert.Equal(Sorvik.Core.StockRangedRecipeKind.LongSword, ContentLibrary.Weapons.Find("war_banner")!.Family);
        Assert.Equal(0f, prototype.GetComponent<MeleeWeapon>()!.damage);
        Assert.False(weapon.UsesCalibratedAiMeleeReach());
    }
}
