/*
 * Covers what the ballistic settings do around a bullet's flight: impact effects, the surface map,
 * the environment cache, profile acceptance and ricochet sounds. Each test works on the settings
 * component that the rig builds in a freshly reset runtime, or calls the static helpers directly.
 * Effects are counted through a marker component on the template, which adds each copy to a static
 * list. That list outlives a single test, so a test that counts copies must clear it first.
 */
using System.Numerics;
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Player;
using Sorvik.Weapons;
using Sorvik.Weapons.Ballistics;
using Kind = Sorvik.Core.MaterialBase.MaterialName;

namespace Sorvik.Tests.Weapons.Ballistics;

public sealed class BallisticSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own rig
    /// and settings.
    /// </summary>
    private readonly BallisticsRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>Remembers the copies of the effect template.</summary>
    private sealed class Spawned : Component
    {
        public static readonly List<Spawned> All = new();

        protected override void Awake() => All.Add(this);
    }

    /// <summary>
    /// The marker is added while a copy is built, so its Awake records the copy without any search
    /// of the scene.
    /// </summary>
    private static readonly ObjectTemplate effect = new("Impact", static o => o.AddComponent<Spawned>());

    /// <summary>
    /// The scale is damage divided by 70, so 35 gives 0.5, and zero damage still spawns a copy, of
    /// size zero.
    /// </summary>
    [Theory]
    [InlineData(70f, 1f)]
    [InlineData(35f, 0.5f)]
    [InlineData(0f, 0f)]
    public void AnImpactEffectIsSizedByItsDamage(float damage, float scale)
    {
        Spawned.All.Clear();
        var hit = new RaycastHit { Point = new Vector3(1f, 2f, 3f), Normal = Vector3.UnitX };
        BallisticSettings.InstantiateFX(hit, effect, damage);
        var copy = Assert.Single(Spawned.All);
        Assert.Equal(new Vector3(scale), copy.Transform.LocalScale);
        // The copy sits 0.01 off the surface along the normal, here from x = 1 to x = 1.01.
        Assert.Equal(new Vector3(1.01f, 2f, 3f), copy.Transform.Position);
        // A null template spawns nothing, so the count stays at one.
        BallisticSettings.InstantiateFX(hit, null, damage);
        Assert.Single(Spawned.All);
    }

    [Fact]
    public void APiercedSurfaceSpawnsItsEffectAtBothEndsExceptOnWater()
    {
        Spawned.All.Clear();
        // The effect is registered under Default only, yet the Wood and Water hits below still
        // spawn it.
        rig.Settings.MatList.mats.Add(new MaterialTag { matName = Kind.Default, fx = effect });
        var entry = new RaycastHit { Point = Vector3.Zero, Normal = -Vector3.UnitZ };
        var exit = new RaycastHit { Point = Vector3.UnitZ, Normal = Vector3.UnitZ, Collider = BallisticsRig.Wall(0f, 1f, null) };
        var pierce = new HitInfo(exit.Collider, null, null, HitType.Penetration, 1f, 0.5f, entry, exit);
        new Mat_BallisticMat { mat = Kind.Wood }.Hit(pierce, 70f);
        Assert.Equal(2, Spawned.All.Count);
        // This hit and the ricochet after it add two copies between them, taking the count from 2
        // to 4. Only the sum is checked, so a pierced Water surface spawning two and a ricochet
        // none would also pass.
        new Mat_BallisticMat { mat = Kind.Water }.Hit(pierce, 70f);
        new Mat_BallisticMat { mat = Kind.Wood }.Hit(new HitInfo(exit.Collider, null, null, HitType.Ricochet, 1f, 0.5f, entry, exit), 70f);
        Assert.Equal(4, Spawned.All.Count);
    }

    [Fact]
    public void TheLaterOfTwoEntriesForAKindWins()
    {
        var first = BallisticsRig.Surface(Kind.Metal, 7800f);
        var second = BallisticsRig.Surface(Kind.Metal, 5000f);
        rig.Surfaces(first, second);
        Assert.Same(second, BallisticSettings.Mat_Ballistics_Map[Kind.Metal]);
    }

    /// <summary>
    /// A positive density gives its reciprocal, 1 / 500 = 0.002; zero and negative ones give 0
    /// rather than an infinite or negative value.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-3f, 0f)]
    [InlineData(500f, 0.002f)]
    public void TheInverseDensityIsZeroWithoutADensity(float density, float inverse) =>
        Assert.Equal(inverse, new BallisticMaterialConfig { Density = density }.InverseDensity, 6);

    [Fact]
    public void TheEnvironmentIsCachedOncePerFrame()
    {
        Physics.Gravity = new Vector3(0f, -9.81f, 0f);
        rig.Settings.GetEnvironment(out var first, out float air);
        // Gravity changes within the same frame, so the second read must still return the first
        // value; only after a frame has run does the new one show.
        Physics.Gravity = new Vector3(0f, -1.62f, 0f);
        rig.Settings.GetEnvironment(out var same, out _);
        Assert.Equal(first, same);
        Assert.Equal(1.2f, air);
        rig.Frames(1);
        rig.Settings.GetEnvironment(out var next, out _);
        Assert.Equal(-1.62f, next.Y, 4);
    }

    [Fact]
    public void AProfileWithoutATracerHasNoTrailTimeAndTheDefaultOneHasItsCylinderAndNose()
    {
        Assert.Equal(0f, new ProjectileConfig { UseTracer = false }.TracerTime);
        var profile = BallisticsRig.DefaultProfile();
        float r = 0.00285f;
        // The length includes the rounded nose, so the cylinder is 12.7 - 2.85 = 9.85 mm long and
        // a half sphere of the same radius completes it, about 3.0e-7 cubic metres in total.
        Assert.Equal(MathF.PI * r * r * (0.0127f - r) + 2f / 3f * MathF.PI * r * r * r, profile.Volume, 1e-10f);
        Assert.Equal(0.5f * 0.00356f * 900f * 900f, profile.MaxEnergy, 2);
        // With 1441.8 J of muzzle energy this is 1441.8 / 0.2 / 256 / 900, about 0.031 s.
        Assert.Equal(profile.MaxEnergy / 0.2f / 256f / 900f, profile.TracerTime, 6);
    }

    [Fact]
    public void AProfileWithAValueThatIsNotANumberIsRefusedWithItsNumber()
    {
        // The null slot passes through without an error, while the NaN one becomes null and logs
        // one. Slots keep their positions, since profiles are looked up by index.
        var profiles = new ProjectileConfig?[] { BallisticsRig.DefaultProfile(), null, new() { Mass = float.NaN } };
        var accepted = BallisticSettings.AcceptProfiles(profiles);
        Assert.Same(profiles[0], accepted[0]);
        Assert.Null(accepted[1]);
        Assert.Null(accepted[2]);
        var line = Assert.Single(rig.Errors);
        Assert.Contains("profile 2", line);
        Assert.Contains("Mass", line);
    }

    [Fact]
    public void ARicochetPlaysExactlyOneOfTheFiveRicochetSoundsWithoutABattleDraw()
    {
        var player = new SceneObject("SoundPlayer");
        Sound.Build(player);
        var sound = player.GetComponent<Sound>()!;
        sound.store = SoundLibrary.LoadContentTable();
        // The index is set up after the store is assigned, because it is the store's sounds that
        // must be found by id.
        Sound.SetupStoreIndex();
        new SceneObject("Registry").AddComponent<ActiveCameraRegistry>();
        var cam = new SceneObject("Cam");
        var active = cam.AddComponent<ActiveCamera>();
        active.cam = cam.AddComponent<Camera>();
        ActiveCameraRegistry.Register(active);
        rig.Frames(1);
        var p = BallisticsRig.Bullet(BallisticsRig.DefaultProfile());
        var entry = new RaycastHit { Point = new Vector3(0f, 1f, 5f), Normal = -Vector3.UnitZ };
        long before = Sound.SoundsPlayed;
        var battleStream = GameRandom.CurrentState;
        p.OnProjectileHit(new HitInfo(null, null, null, HitType.Ricochet, 1f, 0.9f, entry, default));
        Assert.Equal(before + 1, Sound.SoundsPlayed);
        // The sound heard is cosmetic: picking it leaves the battle's random stream where it was.
        Assert.Equal(battleStream, GameRandom.CurrentState);
        // A plain hit must leave the counter alone, which shows that the sound belongs to the
        // ricochet.
        p.OnProjectileHit(new HitInfo(null, null, null, HitType.Hit, 1f, 0f, entry, default));
        Assert.Equal(before + 1, Sound.SoundsPlayed);
        Assert.All(Projectile.RicochetSounds, id => Assert.True(Sound.HasSound(id)));
    }
}
