using System.Globalization;
using Sorvik.Ai.Hud;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;

namespace Sorvik.Editor;

/// <summary>The exit report's view of the spawn pickers' preview model.</summary>
public static class SpawnPreviewReport
{
    private static readonly List<SkinSelector> selectors = new();

    /// <summary>
    /// Adds "pickerPreview": for the preview a picker shows now, the skin shown, the weapon whose copy hangs in the
    /// model's hand ("none" without one), the team the loadout resolves to and the backdrop's centre colour
    /// ("#RRGGBB", null without a tinted backdrop); null while no picker shows a preview.
    /// </summary>
    public static void Register() => HostReport.Register("pickerPreview", static () => Describe());

    /// <summary>The report's value now (see <see cref="Register"/>).</summary>
    public static Dictionary<string, object?>? Describe()
    {
        LoadedScenes.CollectComponents(selectors, includeInactive: false);
        try
        {
            foreach (var selector in selectors)
            {
                if (selector.previewOwner != null && selector.currentRoot != null)
                {
                    return Describe(selector, selector.previewOwner!);
                }
            }
            return null;
        }
        finally
        {
            selectors.Clear();
        }
    }

    private static Dictionary<string, object?> Describe(SkinSelector selector, Component owner)
    {
        var backdrop = owner switch
        {
            AiSpawnController unit => unit.previewBackdrop,
            PlayerSpawnController player => player.previewBackdrop,
            _ => null,
        };
        return new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["skin"] = ShownSkin(selector),
            ["weapon"] = HeldWeapon(selector),
            ["team"] = selector.ResolveSelectedTeam().ToString(),
            ["backdrop"] = backdrop != null && backdrop!.runtimeMaterial is { } material
                ? Hex(material.GetColor(TeamPreviewBackdropTint.CenterColorId)) : null,
        };
    }

    private static string? ShownSkin(SkinSelector s) =>
        s.sc is { } sc && (uint)s.prevCollectionNum < (uint)sc.Length && sc[s.prevCollectionNum]?.skins is { } skins
        && (uint)s.prevSkinID < (uint)skins.Length ? skins[s.prevSkinID]?.Name : null;

    // The weapon counts only as the copy the rig's controller holds, shown and hanging below the holder of its hand.
    private static string HeldWeapon(SkinSelector s)
    {
        var controller = s.previewWeaponController;
        if (controller == null || controller!.overrideWeapon is not { } weapon || !weapon || !weapon.SceneObject.ActiveInHierarchy)
        {
            return "none";
        }
        var holder = weapon.rightHand ? controller.weaponHolderRight : controller.weaponHolderLeft;
        return holder != null && weapon.Transform.IsChildOf(holder!) ? weapon.name : "none";
    }

    private static string Hex(Color c) => "#" + Byte(c.R) + Byte(c.G) + Byte(c.B);

    private static string Byte(float v) => ((int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f)).ToString("X2", CultureInfo.InvariantCulture);
}
