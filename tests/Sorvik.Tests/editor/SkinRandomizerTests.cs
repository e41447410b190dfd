/*
 * Checks how a SkinRandomizer dresses a character by switching the parts of its categories on and
 * off. Each test builds a small hierarchy of named parts, gives it categories with odds and
 * incompatible parts, and runs the randomizer. Results are read in two places that must agree:
 * whether a part is active, and the selected mark on its CharacterAttachmentHitPolicy. The same
 * policy records that a part was knocked off, and such a part must be left as it is. Further tests
 * cover body materials, copying an appearance and binding levels of detail.
 */
using Sorvik.Combat;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics;
using Sorvik.Graphics.Lod;

namespace Sorvik.Tests.Editor;

public sealed class SkinRandomizerTests
{
    public SkinRandomizerTests()
    {
        EngineRuntime.Reset();
    }

    private static Transform Part(string name, Transform parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, worldPositionStays: false);
        return o.Transform;
    }

    private static SkinRandomizer Randomizer(Transform on, params SkinCategory[] categories)
    {
        var r = on.SceneObject.AddComponent<SkinRandomizer>();
        r.items = categories;
        return r;
    }

    private static SkinCategory Category(float odds, Transform[] objs, params Transform[] incompatible) =>
        new() { odds = odds, objs = objs, incompatible = incompatible };

    /// <summary>
    /// Reuses a policy that is already on the part, because a second component could leave the flag
    /// where the randomizer does not read it.
    /// </summary>
    private static void Detach(Transform part) =>
        (part.SceneObject.GetComponent<CharacterAttachmentHitPolicy>() ?? part.SceneObject.AddComponent<CharacterAttachmentHitPolicy>()).detachedFromActor = true;

    /// <summary>
    /// A part that has no policy component counts as not selected, so callers need no null check.
    /// </summary>
    private static bool Selected(Transform part) => part.SceneObject.GetComponent<CharacterAttachmentHitPolicy>() is { selected: true };

    [Fact]
    public void EssentialCategoriesAlwaysGetAChoiceAndOddsZeroPracticallyNever()
    {
        var root = new SceneObject("Visual").Transform;
        var hats = new[] { Part("hat_a", root), Part("hat_b", root), Part("hat_c", root) };
        var hood = Part("hood_hat", root);
        var r = Randomizer(root, Category(1f, hats), Category(0f, [hood]));

        // One draw could satisfy this by luck; repeating it also shows that the previous hat is
        // switched off and loses its mark when another is drawn.
        for (int i = 0; i < 60; i++)
        {
            r.Randomize();
            Assert.Equal(1, hats.Count(h => h.SceneObject.ActiveSelf));
            Assert.All(hats, h => Assert.Equal(h.SceneObject.ActiveSelf, Selected(h)));
            Assert.False(hood.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void ACategoryOfDetachedChoicesGetsNothingAndDoesNotApplyItsIncompatibleList()
    {
        var root = new SceneObject("Visual").Transform;
        var helmet = Part("helmet", root);
        var hair = Part("hair", root);
        Detach(helmet);
        // The helmet category lists the hair as incompatible. If it applied that list without
        // having found a choice, the second category could not show the hair.
        var r = Randomizer(root, Category(1f, [helmet], hair), Category(1f, [hair]));

        r.Randomize();

        // The knocked-off helmet keeps its state; the hair is not ruled out by it.
        Assert.True(helmet.SceneObject.ActiveSelf);
        Assert.True(hair.SceneObject.ActiveSelf);
        // Null entries are skipped like detached ones, so this list has nothing to offer and the
        // result is false with a null choice.
        Assert.False(SkinRandomizer.TryGetRandomAvailableChoice([helmet, null], out var none));
        Assert.Null(none);
    }

    [Fact]
    public void AnIncompatibleChoiceIsSwitchedOffUnmarkedAndNotDrawnFurther()
    {
        var root = new SceneObject("Visual").Transform;
        var helmet = Part("helmet", root);
        var hat = Part("tall_hat", root);
        var feather = Part("feather_hat", hat);
        // The feather starts switched off so that it can act as a witness: had the hat's own
        // randomizer run, odds of 1 and a single choice would have switched it on.
        feather.SceneObject.SetActive(false);
        Randomizer(hat, Category(1f, [feather]));
        // The helmet's category comes first and rules out the hat, which is the only choice of the
        // second category. That category therefore ends empty in spite of its odds of 1.
        var r = Randomizer(root, Category(1f, [helmet], hat), Category(1f, [hat]));

        r.Randomize();

        Assert.True(helmet.SceneObject.ActiveSelf && Selected(helmet));
        Assert.False(hat.SceneObject.ActiveSelf);
        Assert.False(Selected(hat));
        Assert.False(feather.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AChosenPartWithItsOwnRandomizerDrawsInTurn()
    {
        var root = new SceneObject("Visual").Transform;
        var hat = Part("tall_hat", root);
        var feathers = new[] { Part("feather_a", hat), Part("feather_b", hat) };
        Randomizer(hat, Category(1f, feathers));
        var r = Randomizer(root, Category(1f, [hat]));
        // A randomizer that lists its own parent as a choice must not loop.
        Randomizer(feathers[0], Category(1f, [root]));

        r.Randomize();

        Assert.True(hat.SceneObject.ActiveSelf);
        Assert.Equal(1, feathers.Count(f => f.SceneObject.ActiveSelf));
    }

    [Fact]
    public void BodyMaterialGoesToEveryRendererOfTheSkin()
    {
        var root = new SceneObject("Visual").Transform;
        var body = root.SceneObject.AddComponent<MeshRenderer>();
        var arms = Part("arms", root).SceneObject.AddComponent<MeshRenderer>();
        var materials = new[] { new Material(name: "pale"), new Material(name: "dark") };
        // A randomizer without categories still hands out the body material.
        var r = Randomizer(root);
        r.skinRenderer = body;
        // The null entry stands for an unassigned slot in the list and must not stop the material
        // from reaching the arms.
        r.skinRenderers = [arms, null];
        r.skins = materials;

        r.Randomize();

        Assert.Contains(body.SharedMaterial, materials);
        // One material is drawn for the whole skin; a draw per renderer could give a pale body
        // dark arms.
        Assert.Same(body.SharedMaterial, arms.SharedMaterial);
    }

    [Fact]
    public void DisableAllSwitchesOffAndUnmarksButLeavesKnockedOffParts()
    {
        var root = new SceneObject("Visual").Transform;
        var hat = Part("hat", root);
        var helmet = Part("helmet", root);
        var r = Randomizer(root, Category(1f, [hat]), Category(1f, [helmet]));
        r.Randomize();
        Assert.True(Selected(hat));
        // The helmet is detached only after the draw, so it is active and selected when it is
        // knocked off.
        Detach(helmet);

        r.DisableAll();

        Assert.False(hat.SceneObject.ActiveSelf);
        Assert.False(Selected(hat));
        Assert.True(helmet.SceneObject.ActiveSelf);
    }

    [Fact]
    public void CopyTakesTheCommonPositionsAndClearsEveryMarkOfTheTarget()
    {
        var source = new SceneObject("Source").Transform;
        var sourceHats = new[] { Part("hat_a", source), Part("hat_b", source) };
        var from = Randomizer(source, Category(1f, sourceHats));
        // The source is set by hand to hat_a off and hat_b on and marked, so the copy has a known
        // outcome without a random draw.
        sourceHats[0].SceneObject.SetActive(false);
        CharacterAttachmentHitPolicy.SetSkinChoiceSelected(sourceHats[1], true);

        var target = new SceneObject("Target").Transform;
        var targetHats = new[] { Part("hat_a", target), Part("hat_b", target), Part("hat_c", target) };
        var extra = Part("extra_hat", target);
        var to = Randomizer(target, Category(1f, targetHats), Category(1f, [extra]));
        // These marks lie where the source has no counterpart, at the third hat and in the second
        // category, so copying alone would not clear them.
        CharacterAttachmentHitPolicy.SetSkinChoiceSelected(targetHats[2], true);
        CharacterAttachmentHitPolicy.SetSkinChoiceSelected(extra, true);

        to.CopyAppearanceFrom(from);

        // The first two hats follow the source. The third keeps its active state, because the
        // source has no third position, but loses its mark.
        Assert.Equal([false, true, true], targetHats.Select(h => h.SceneObject.ActiveSelf));
        Assert.Equal([false, true, false], targetHats.Select(Selected));
        // Beyond the source's categories: state kept, mark cleared.
        Assert.True(extra.SceneObject.ActiveSelf);
        Assert.False(Selected(extra));
    }

    [Fact]
    public void OnlyPartsActiveBelowTheBoundaryAreBoundToTheLevelOfDetailOwner()
    {
        // Worn parts hang on bones of the unit, outside the skin visual's own hierarchy.
        var unit = new SceneObject("Unit").Transform;
        var owner = unit.SceneObject.AddComponent<AutomaticLOD>();
        var visual = Part("Visual", unit);
        var visualLod = visual.SceneObject.AddComponent<AutomaticLOD>();
        var spine = Part("Spine", unit);
        var neck = Part("Neck", unit);
        var hat = Part("hat", spine);
        var helmet = Part("helmet", neck);
        var hatLod = hat.SceneObject.AddComponent<AutomaticLOD>();
        var helmetLod = helmet.SceneObject.AddComponent<AutomaticLOD>();
        // The helmet itself stays active, but its bone is off. The check has to look at each
        // parent up to the unit and not only at the part.
        neck.SceneObject.SetActive(false);
        var r = Randomizer(visual, Category(1f, [hat]), Category(1f, [helmet]));

        Assert.True(SkinRandomizer.IsChoiceActiveBelowBoundary(hat, unit));
        Assert.False(SkinRandomizer.IsChoiceActiveBelowBoundary(helmet, unit));
        // The boundary must be an ancestor of the part; under an unrelated root the answer is
        // false even for an active part.
        Assert.False(SkinRandomizer.IsChoiceActiveBelowBoundary(hat, new SceneObject("Elsewhere").Transform));

        r.BindActiveLODHierarchies(owner, unit);

        // The visual's own component is bound along with the worn parts, while the hidden helmet
        // is left without an owner.
        Assert.Same(owner, visualLod.Owner);
        Assert.Same(owner, hatLod.Owner);
        Assert.Null(helmetLod.Owner);
    }
}
