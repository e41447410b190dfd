using Sorvik.Content;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.App;

/// <summary>
/// The two named resources of the crowd path, as the game's content gives them: the start-up record and the
/// admission proof registry pinned to that record's configuration. Like any named resource, each is one object
/// for the whole run (until the runtime resets), so the registry's pin and the record the crowd owner loads are
/// the same configuration. Setting the environment variable <c>SORVIK_CROWD</c> to 0 leaves the registry
/// unloaded, which keeps the crowd path off without a word; benchmarks and tests use it as the switch.
/// </summary>
internal static class CrowdStartupResources
{
    /// <summary>The environment switch of the crowd path.</summary>
    public const string SwitchVariable = "SORVIK_CROWD";

    private static StockRangedGameplayStartup? startup;
    private static StockAnimationAdmissionProofRegistry? registry;

    static CrowdStartupResources()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            startup = null;
            registry = null;
        });
    }

    /// <summary>False when <c>SORVIK_CROWD</c> is 0 (or "off", "false").</summary>
    public static bool CrowdSwitchedOn(string? value) =>
        value is null || value.Trim() is not ("0" or "off" or "false" or "OFF" or "FALSE" or "Off" or "False");

    public static StockRangedGameplayStartup Startup() =>
        startup ??= CrowdBakeResults.Load(WeaponTemplates.Prototype);

    public static StockAnimationAdmissionProofRegistry? Registry()
    {
        if (!CrowdSwitchedOn(Environment.GetEnvironmentVariable(SwitchVariable)))
        {
            return null;
        }
        return registry ??= AdmissionProofs.Load(Startup().Selection, WeaponTemplates.Prototype, SkinTemplate);
    }

    // The skin root's child for a content skin, as a unit's skin selector shows it.
    private static Transform? SkinTemplate(string collection, string skin)
    {
        var collections = ContentLibrary.Skins.Collections;
        var roots = UnitTemplates.SkinRootPrototypes();
        for (int c = 0; c < collections.Count && c < roots.Length; c++)
        {
            if (collections[c].Id != collection)
            {
                continue;
            }
            var skins = collections[c].Skins;
            for (int s = 0; s < skins.Count; s++)
            {
                if (skins[s].Id == skin)
                {
                    int id = SkinCollectionLibrary.SkinIdOf(collections[c], s);
                    var root = roots[c];
                    return root != null && id < root.ChildCount ? root.GetChild(id) : null;
                }
            }
        }
        return null;
    }
}
