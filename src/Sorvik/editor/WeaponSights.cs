using System.Numerics;
using System.Runtime.CompilerServices;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Player;
using Sorvik.UI;
using Sorvik.Weapons;

namespace Sorvik.Editor;

/// <summary>
/// The sights of the generated guns. Each gun that can be aimed gets a "SightMarker" child on its line of sight
/// (the top of the rear sight, the middle of an optic), turned along that line, and a one- or two-hand sight
/// component with where the marker settles before the eye, how far the view narrows, how fast it comes up and
/// how much it sways; the scoped rifles also get their scope picture. Positions are in the weapon's model space
/// (grip at the origin, barrel along +Z, top +Y, metres) and follow the generated models' sights. A gun without
/// an entry (the flamethrower, bows, thrown weapons) has no sight and fires from the hip. Fitted to every weapon
/// object as the weapon templates assemble it, for loose items and units' weapons alike.
/// </summary>
public sealed class WeaponSights : IWeaponFitting
{
    /// <summary>Name of the sight marker child.</summary>
    public const string MarkerName = "SightMarker";

    /// <summary>The scope picture of a scoped rifle.</summary>
    public enum Scope
    {
        None,
        MilDot,
        Post,
    }

    /// <summary>
    /// One gun's sight: held in two hands or one; the marker's position and downward pitch (degrees) on the model;
    /// where it settles under the ADS parent; the zoom factor; seconds to aim; sway strength; the scope picture.
    /// </summary>
    public sealed record Sight(bool TwoHands, Vector3 Marker, float MarkerPitch, Vector3 Distance, float FovZoom, float ZoomInSeconds, float Sway,
        Scope ScopePicture = Scope.None, float ScopeScale = 1f);

    private static readonly Dictionary<string, Sight> sights = Build();

#pragma warning disable CA2255 // The sights fit themselves into weapon assembly when the game's assembly loads, before any weapon is built.
    [ModuleInitializer]
    internal static void Register() => WeaponAssembly.Sights ??= new WeaponSights();
#pragma warning restore CA2255

    /// <summary>Every gun with a sight, by weapon key.</summary>
    public static IReadOnlyDictionary<string, Sight> All => sights;

    /// <summary>The sight of the weapon with this key, or null for one that is not aimed.</summary>
    public static Sight? Find(string key) => sights.TryGetValue(key, out var s) ? s : null;

    /// <summary>The picture of a scope, or null for none.</summary>
    public static Sprite? PictureOf(Scope scope) => scope switch
    {
        Scope.MilDot => ScopeReticleArt.MilDot,
        Scope.Post => ScopeReticleArt.Post,
        _ => null,
    };

    /// <inheritdoc/>
    public void Fit(SceneObject weaponRoot) => FitTo(weaponRoot);

    /// <summary>
    /// Adds the marker and the sight to a weapon object that has an entry; gives the weapon a held secondary action
    /// (aiming) when it has none. The sight starts switched off: the player's equip switches it on. A weapon that
    /// still has its sight keeps it, and one whose sight went (it was equipped by a computer-controlled unit) gets
    /// a new one on its old marker, so fitting again before the player equips a weapon is always safe.
    /// </summary>
    public static IronSightRig? FitTo(SceneObject weaponRoot)
    {
        var weapon = weaponRoot.GetComponent<Weapon>();
        var model = weaponRoot.GetComponent<WeaponModel>();
        if (weapon is null || model is null || Find(model.Descriptor.Key) is not { } s)
        {
            return null;
        }
        if (weaponRoot.GetComponent<IronSightRig>() is { IsDestroyed: false, IsPendingDestroy: false } existing)
        {
            return existing;
        }
        var marker = weaponRoot.Transform.Find(MarkerName);
        if (marker is null)
        {
            marker = new SceneObject(MarkerName).Transform;
            marker.SetParent(weaponRoot.Transform, worldPositionStays: false);
        }
        marker.SetLocalPositionAndRotation(s.Marker, CameraMath.Euler(s.MarkerPitch, 0f, 0f));
        IronSightRig sight;
        if (s.TwoHands)
        {
            var two = weaponRoot.AddComponent<TwoHandIronSight>();
            two.ScopeCrossHair = PictureOf(s.ScopePicture);
            two.ScopeScale = s.ScopeScale;
            if (s.ScopePicture != Scope.None && weaponRoot.GetComponent<ScopeSecondary>() is null)
            {
                weaponRoot.AddComponent<ScopeSecondary>();
            }
            sight = two;
        }
        else
        {
            sight = weaponRoot.AddComponent<OneHandIronSight>();
        }
        sight.ironSight = marker;
        sight.distance = s.Distance;
        sight.FOVZoom = s.FovZoom;
        sight.ZoomInSeconds = s.ZoomInSeconds;
        sight.sway_strength = s.Sway;
        // PERF: a gun lying loose or in a computer-controlled unit's hands runs no sight step.
        sight.Enabled = false;
        if (weapon.hasSecondary == SecondaryType.None)
        {
            weapon.hasSecondary = SecondaryType.Hold;
        }
        return sight;
    }

    private static Dictionary<string, Sight> Build()
    {
        // A shouldered gun settles with its grip this far before the eye: the wrist, 7 cm behind the grip, is then
        // 17 cm out, so the firing hand sits low in the view under the line of sight instead of against the eye.
        const float eyeToGrip = 0.24f;
        static Sight Shouldered(Vector3 marker, float pitch, float zoom, float seconds, float sway) =>
            new(true, marker, pitch, new Vector3(0f, 0f, marker.Z + eyeToGrip), zoom, seconds, sway);
        // Bolt rifles and the Garand: the rear sight's top, 22 cm ahead of the grip.
        var boltRifle = Shouldered(new Vector3(0f, 0.088f, 0.22f), 0f, 1.45f, 0.3f, 0.8f);
        // Handguns at arm's length, the rear sight at the back of the slide or frame: the wrist settles about
        // 32 cm out, as far as the arm reaches from the shoulder with the elbow just short of straight.
        static Sight Handgun(float rearY, float rearZ, float eyeToRear) =>
            new(false, new Vector3(0f, rearY, rearZ), 0f, new Vector3(0f, 0f, eyeToRear), 1.2f, 0.18f, 1.2f);
        return new Dictionary<string, Sight>(StringComparer.Ordinal)
        {
            ["mauser_kar98k"] = boltRifle,
            ["lee_enfield"] = boltRifle,
            ["lebel_1886"] = boltRifle,
            ["m1_garand"] = boltRifle,
            ["mosin_nagant"] = boltRifle with { FovZoom = 4f, ZoomInSeconds = 0.35f, Sway = 1f, ScopePicture = Scope.MilDot },
            ["gewehr_98"] = boltRifle with { FovZoom = 3.5f, ZoomInSeconds = 0.35f, Sway = 1f, ScopePicture = Scope.Post },
            ["repeater_rifle"] = Shouldered(new Vector3(0f, 0.09f, 0.2f), 0f, 1.4f, 0.28f, 0.85f),
            // Through the middle of the red-dot housing, right over the pistol grip.
            ["m4_carbine"] = Shouldered(new Vector3(0f, 0.125f, 0f), 0f, 1.7f, 0.22f, 0.7f),
            ["mp40"] = Shouldered(new Vector3(0f, 0.092f, 0.1f), 0f, 1.3f, 0.2f, 0.9f),
            // Shotguns: along the receiver's top to the bead, along the rib.
            ["rem_870"] = Shouldered(new Vector3(0f, 0.087f, 0.15f), 0f, 1.3f, 0.26f, 0.9f),
            ["double_barrel_shotgun"] = Shouldered(new Vector3(0f, 0.082f, 0.1f), 0f, 1.25f, 0.26f, 0.9f),
            // Machine guns come up slowly and sway more.
            ["mg_42"] = Shouldered(new Vector3(0f, 0.12f, 0.12f), 0f, 1.35f, 0.42f, 1.3f),
            ["m249"] = Shouldered(new Vector3(0f, 0.162f, 0.05f), 0f, 1.35f, 0.4f, 1.2f),
            // Over the launcher tube to its front post.
            ["rpg_7"] = Shouldered(new Vector3(0f, 0.168f, 0f), 0f, 1.3f, 0.45f, 1.1f),
            // The leaf sight stands higher than the front post: the line of sight dips 7° and the barrel lobs.
            ["m79_grenade_launcher"] = Shouldered(new Vector3(0f, 0.14f, 0.1f), 6.9f, 1.25f, 0.3f, 0.9f),
            ["luger"] = Handgun(0.066f, -0.06f, 0.34f),
            ["m9_pistol"] = Handgun(0.078f, -0.055f, 0.34f),
            ["webley_revolver"] = Handgun(0.072f, -0.03f, 0.37f),
            ["colt_python"] = Handgun(0.072f, -0.03f, 0.37f),
        };
    }
}
