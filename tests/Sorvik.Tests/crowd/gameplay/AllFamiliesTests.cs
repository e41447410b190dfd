using System.Numerics;
using Sorvik.Ai;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>Units of every weapon family, placed from the shipped skins, play a battle on their cohorts.</summary>
public sealed class AllFamiliesTests : IDisposable
{
    private readonly CohortRig rig;

    public AllFamiliesTests()
    {
        rig = new CohortRig();
        // Deaths read the player's settings.
        GameSettings.Initialize(false);
        Application.IsPlaying = true;
        StockRifleGameplayOwner.ResetSession();
    }

    public void Dispose()
    {
        StockRifleGameplayOwner.ResetSession();
        Application.IsPlaying = false;
        rig.Dispose();
    }

    [Fact]
    public void EveryFamilyIsAdmittedAndPlaysSixHundredFramesWithoutFault()
    {
        // A camera close by sees the melee units at full detail, which admits them.
        var eye = new SceneObject("Camera");
        eye.Transform.Position = new Vector3(0f, 1.7f, -3f);
        Camera.PreferredMain = eye.AddComponent<Camera>();
        var units = new Dictionary<StockRangedRecipeKind, AI>();
        int i = 0;
        StockRifleGameplayOwner.EnsureInitialized();
        foreach (var recipe in StockRifleGameplayOwner.Recipes)
        {
            var kind = recipe.Kind;
            // A weapon whose template the family animates (not only poses).
            var key = ContentLibrary.Weapons.All.First(w => w.Family == kind
                && Array.IndexOf(recipe.Sources, Sorvik.Weapons.WeaponTemplates.Prototype(w.Key)?.Transform) is >= 0 and < 7).Key;
            // Two teams facing each other across 5 m, so that they fight.
            int team = i % 2;
            var at = new Vector3((i / 2) * 1.5f - 5f, 0f, team == 0 ? 0f : 5f);
            units[kind] = PlacedUnits.Spawn(key, at, Quaternion.Identity, team: team + 1).GetComponent<AI>()!;
            i++;
        }
        CohortRig.Run(10);
        var missing = units.Where(u => !CrowdRifleGameplayBridge.IsAdmitted(u.Value))
            .Select(u => $"{u.Key} ({string.Join("; ", StockRifleGameplayOwner.Chunks.Where(c => c.RecipeKind == u.Key).Select(c => c.LastRejection))})").ToArray();
        Assert.True(missing.Length == 0, "not admitted: " + string.Join(", ", missing));

        CohortRig.Run(600);

        var cohorts = StockRifleGameplayOwner.Chunks;
        Assert.Equal(Enum.GetValues<StockRangedRecipeKind>().Length, cohorts.Select(c => c.RecipeKind).Distinct().Count());
        Assert.All(cohorts, c => Assert.Equal(0, c.FaultedActors));
        Assert.True(cohorts.Sum(c => c.DispatchedEvents) > 0, "no event was delivered");
        // Every unit still standing is still on its cohort.
        var left = units.Where(u => !u.Value.died && !CrowdRifleGameplayBridge.IsAdmitted(u.Value)).Select(u => u.Key.ToString()).ToArray();
        Assert.True(left.Length == 0, "left their cohorts: " + string.Join(", ", left));
        Assert.True(rig.Messages.Count == 0, string.Join("\n", rig.Messages.Take(2)));
    }
}
