/*
 * Places AI units from the real skin library and checks that the headgear they visibly wear agrees
 * with what the hit code reports. Place spawns a unit with a chosen random seed, WornHeadgear
 * finds the active attachment, and the test compares it with the unit's Health and with
 * CharacterAttachmentImpact. Protective headgear has to be found as cover, while cosmetic headgear
 * is registered but gives no cover.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Editor;

/// <summary>A placed unit's drawn headgear carries its skin's hit rules and covers the unit's head.</summary>
public sealed class WornHeadgearTests
{
    public WornHeadgearTests()
    {
        EngineRuntime.Reset();
    }

    private static AI Place(string skinId, int seed)
    {
        // Seeding before the spawn makes the random choices repeatable for a given seed.
        GameRandom.InitState(seed);
        var collections = ContentLibrary.Skins.Collections;
        // First throws when no collection holds the skin id, so a renamed skin fails here and not
        // in a later assertion.
        int c = Enumerable.Range(0, collections.Count).First(i => collections[i].Skins.Any(s => s.Id == skinId));
        int s = Enumerable.Range(0, collections[c].Skins.Count).First(i => collections[c].Skins[i].Id == skinId);
        var unit = SceneObject.Instantiate(UnitTemplates.AiUnit.Prototype, new Vector3(seed * 2f, 0f, 0f), Quaternion.Identity);
        // The placement data selects the collection and skin, so it has to be loaded before spawn
        // builds the unit.
        unit.GetComponent<AiPlacementJson>()!.LoadJson($"{{\"collection_num\":{c},\"skin_id\":{s},\"wep_id\":1,\"team_id\":1,\"wb\":1}}");
        Assert.True(unit.GetComponent<SkinSelector>()!.spawn(true));
        return unit.GetComponent<AI>()!;
    }

    /// <summary>
    /// Inactive attachments are searched too and then filtered by ActiveInHierarchy, which also
    /// rejects one whose parent is switched off. Null means a bare head.
    /// </summary>
    private static CharacterAttachmentHitPolicy? WornHeadgear(AI ai)
    {
        foreach (var p in ai.SceneObject.GetComponentsInChildren<CharacterAttachmentHitPolicy>(includeInactive: true))
        {
            if (p.SceneObject.ActiveInHierarchy)
            {
                return p;
            }
        }
        return null;
    }

    [Theory]
    [InlineData("ww2_american", CharacterAttachmentHitRole.Protective)]
    [InlineData("civilian_casual", CharacterAttachmentHitRole.Cosmetic)]
    public void AUnitWearingItsHeadgearHasItRegisteredAndFoundOnHeadHits(string skinId, CharacterAttachmentHitRole role)
    {
        int worn = 0;
        for (int seed = 1; seed <= 8; seed++)
        {
            var ai = Place(skinId, seed);
            var health = ai.GetComponent<Health>()!;
            var policy = WornHeadgear(ai);
            if (policy is null)
            {
                // A unit without drawn headgear must not report a hidden variant as selected.
                Assert.False(health.TryGetSelectedHeadAttachment(false, out _));
                continue;
            }
            worn++;
            Assert.True(policy.Selected);
            Assert.Equal(role, policy.HitRole);
            Assert.True(health.TryGetSelectedHeadAttachment(false, out var found));
            Assert.Same(policy, found);
            var head = policy.Transform.Parent!;
            Assert.Equal(role == CharacterAttachmentHitRole.Protective, CharacterAttachmentImpact.TryGetProtectiveHeadgear(ai.Transform, head, out var covering));
            Assert.Equal(role == CharacterAttachmentHitRole.Protective ? policy : null, covering);
            Assert.Equal(role == CharacterAttachmentHitRole.Protective ? MaterialBase.MaterialName.Metal : MaterialBase.MaterialName.Fabric,
                CharacterAttachmentImpact.GetProtectiveSurfaceMaterialName(policy));
        }
        // At least one of the eight seeds must give headgear; otherwise the loop would pass
        // without testing any.
        Assert.InRange(worn, 1, 8);
    }
}
