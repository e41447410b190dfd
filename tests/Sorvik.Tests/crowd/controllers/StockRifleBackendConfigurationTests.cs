/*
 * Builds a valid bolt-rifle backend from the library's shipped family and checks what its
 * validation accepts and refuses. Backend is the common start: one test follows the weapon
 * allowlist through its fallbacks, and another spoils a single field per case and expects the same
 * text from the prototype check and from the allowlist. The remaining tests cover resource names
 * and need no backend. The engine must be reset before Backend is called, because it creates scene
 * objects.
 */
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>The ordinary bolt-rifle backend: its prototype checks, its weapon allowlist and crowd resource names.</summary>
public sealed class StockRifleBackendConfigurationTests
{
    /// <summary>
    /// Leaves the reset to the caller and fails with the library's own error text when the family
    /// cannot be loaded.
    /// </summary>
    internal static StockRifleBackendConfiguration Backend()
    {
        Assert.True(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.RifleBolt, out var family, out var error), error);
        // This mask is a substitute for a family that carries none: 1 on each upper-body bone and
        // 0 elsewhere. When the family has its own mask, a copy of that is used instead.
        var upper = new float[CanonicalPoseRig.BoneCount];
        foreach (int b in CanonicalPoseRig.UpperBodyBones(family!.Baked.BonePaths!.Select(x => x!).ToArray(), family.Channels))
        {
            upper[b] = 1f;
        }
        // The paths, channels and mask are separate arrays because tests write into them, and
        // writing into the family's arrays would spoil content the library shares. The baked
        // asset, table, rig and controller are still the family's own objects, so tests may
        // replace those references but must not edit what they point to.
        return new StockRifleBackendConfiguration
        {
            Baked = family.Baked,
            EnableRunningHumanPoseRetarget = true,
            RunningHumanPose = family.Table,
            HumanoidRig = family.Rig,
            Controller = family.Controller,
            CanonicalRig = new SceneObject("CanonicalRig"),
            GermanRifle = new SceneObject("mauser_kar98k"),
            PolicyVersion = StockRifleBackendConfiguration.SupportedPolicy,
            BonePaths = (string?[])family.Baked.BonePaths!.Clone(),
            PublicationChannels = (LocalPoseChannels[])family.Channels.Clone(),
            UpperBodyMask = family.UpperMask is { } mask ? (float[])mask.Clone() : upper,
        };
    }

    [Fact]
    public void TheShippedRifleTablesMakeAValidBackendWhoseAllowlistFallsBackToTheDefaultRifles()
    {
        EngineRuntime.Reset();
        var backend = Backend();
        backend.ValidatePrototype();
        // With no explicit sources and no British rifle, the German rifle is the whole list.
        Assert.Equal([backend.GermanRifle!.Transform], backend.CreateWeaponSourceAllowlist());

        // A British rifle extends the fallback and comes second.
        backend.BritishRifle = new SceneObject("lee_enfield");
        Assert.Equal([backend.GermanRifle.Transform, backend.BritishRifle.Transform], backend.CreateWeaponSourceAllowlist());

        var explicitSource = new SceneObject("gewehr_98");
        // An explicit list replaces both default rifles and is not added to them.
        backend.WeaponSources = [explicitSource];
        Assert.Equal([explicitSource.Transform], backend.CreateWeaponSourceAllowlist());
        // Each call builds a new list, so callers cannot affect one another through it.
        Assert.NotSame(backend.CreateWeaponSourceAllowlist(), backend.CreateWeaponSourceAllowlist());
    }

    /// <summary>
    /// Several rows share a text because one check covers several fields, so the message alone does
    /// not tell which field was spoiled.
    /// </summary>
    public static TheoryData<string, string> Breaks() => new()
    {
        { "policy", "Incomplete explicit stock-rifle configuration." },
        { "no german", "Incomplete explicit stock-rifle configuration." },
        { "destroyed rig", "Incomplete explicit stock-rifle configuration." },
        { "short mask", "Incomplete explicit stock-rifle configuration." },
        { "british is german", "Configured rifle sources must be distinct." },
        { "missing source", "Missing exact weapon source." },
        { "repeated source", "Exact weapon sources must be distinct." },
        { "renamed bone", "Changed bone identity or unsupported channel/mask value." },
        { "scale channel", "Changed bone identity or unsupported channel/mask value." },
        { "half mask", "Changed bone identity or unsupported channel/mask value." },
        { "masked leg", "Upper equipment layer exceeds its explicit spine subtree." },
        { "unpublished spine", "Upper equipment layer exceeds its explicit spine subtree." },
        { "published root", "Require authored47 base channels and explicit35 upper channels." },
        { "unmasked arm", "Require authored47 base channels and explicit35 upper channels." },
        { "no tables", "Enabled running candidate requires explicit native HumanPose tables." },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void EachBrokenRuleRaisesItsOwnText(string change, string message)
    {
        EngineRuntime.Reset();
        var backend = Backend();
        // This is the backend's own copy of the paths, so renaming an entry through it changes
        // what is validated without touching the library.
        var paths = backend.BonePaths!;
        // The indexes are looked up before the switch, because one case renames a path.
        int spine = Array.IndexOf(paths, "Root/Hips/Spine_01");
        int leg = Array.FindIndex(paths, p => p is not null && p.Contains("UpperLeg", StringComparison.Ordinal));
        // The trailing slash leaves out the spine itself, so this is the first bone below it,
        // whichever that is.
        int arm = Array.FindIndex(paths, p => p is not null && p.StartsWith("Root/Hips/Spine_01/", StringComparison.Ordinal));
        // A failed search gives -1, and index 0 is the root that another case uses, so both are
        // ruled out before any array is written.
        Assert.True(spine > 0 && leg > 0 && arm > 0);
        switch (change)
        {
            case "policy": backend.PolicyVersion = "StockRifle.Authored47.PR.UpperSpine35.v2"; break;
            case "no german": backend.GermanRifle = null; break;
            // The field still holds a reference after the destroy, and the backend must treat the
            // destroyed object like an absent one.
            case "destroyed rig": EngineObject.DestroyImmediate(backend.CanonicalRig!); break;
            case "short mask": backend.UpperBodyMask = new float[57]; break;
            case "british is german": backend.BritishRifle = backend.GermanRifle; break;
            case "missing source": backend.WeaponSources = [new SceneObject("a"), null]; break;
            case "repeated source": var s = new SceneObject("a"); backend.WeaponSources = [s, s]; break;
            case "renamed bone": paths[leg] += "_"; break;
            // The published root case writes position and rotation and gets past this check, so it
            // is the further channel in All that is unsupported.
            case "scale channel": backend.PublicationChannels![leg] = LocalPoseChannels.All; break;
            // A half weight is refused as a value, whereas the 1 and 0 written by the mask cases
            // below are legal values that break other rules.
            case "half mask": backend.UpperBodyMask![arm] = 0.5f; break;
            // The leg lies outside the spine's subtree, so even a legal weight there is too wide
            // for the upper layer.
            case "masked leg": backend.UpperBodyMask![leg] = 1f; break;
            case "unpublished spine": backend.PublicationChannels![spine] = LocalPoseChannels.None; break;
            case "published root": backend.PublicationChannels![0] = LocalPoseChannels.Position | LocalPoseChannels.Rotation; break;
            // Clearing one bone that should be masked breaks the required count of 35 upper
            // channels without using an illegal value.
            case "unmasked arm": backend.UpperBodyMask![arm] = 0f; break;
            case "no tables": backend.RunningHumanPose = null; break;
        }
        var error = Assert.Throws<InvalidOperationException>(backend.ValidatePrototype);
        Assert.Equal(message, error.Message);
        // The allowlist repeats the prototype check before it looks at weapons, so a broken rig or
        // mask blocks it as well.
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => backend.CreateWeaponSourceAllowlist()).Message);
    }

    /// <summary>
    /// A null message marks a path that must be accepted. A trailing slash gets the general
    /// canonical text, while a doubled slash inside the path gets the empty segment text.
    /// </summary>
    [Theory]
    [InlineData("Sorvik/CrowdAnimation/StockRangedGameplayStartup", null)]
    [InlineData("Sorvik/CrowdAnimation/Diagnostics/PistolIdleRotationResidual240", null)]
    [InlineData(null, "Use a canonical CrowdAnimation Resources path without an extension.")]
    [InlineData("", "Use a canonical CrowdAnimation Resources path without an extension.")]
    [InlineData("Sorvik/CrowdAnimation/", "Use a canonical CrowdAnimation Resources path without an extension.")]
    [InlineData("Sorvik/Crowd/StockRangedGameplayStartup", "Use a canonical CrowdAnimation Resources path without an extension.")]
    [InlineData("Sorvik/CrowdAnimation/Stock/", "Use a canonical CrowdAnimation Resources path without an extension.")]
    [InlineData("Sorvik/CrowdAnimation/StockRangedGameplayStartup.asset", "Unsupported Resources path character.")]
    [InlineData("Sorvik/CrowdAnimation/Stock Ranged", "Unsupported Resources path character.")]
    [InlineData("Sorvik/CrowdAnimation/Stock//Ranged", "Empty Resources path segment.")]
    public void ResourceNamesAreCanonicalCrowdPaths(string? path, string? message)
    {
        if (message is null)
        {
            StockRifleBackendConfiguration.ValidateResourcesPath(path);
            return;
        }
        // .NET appends the parameter name to an ArgumentException's message when one is given, so
        // this exact comparison also requires that none is passed.
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => StockRifleBackendConfiguration.ValidateResourcesPath(path)).Message);
    }

    [Fact]
    public void AResourceNameLongerThan256CharactersIsRefused()
    {
        // The prefix is 22 characters long, so 234 more make exactly 256, the longest accepted
        // path. One further letter makes 257 and is refused.
        string path = "Sorvik/CrowdAnimation/" + new string('a', 256 - 22);
        StockRifleBackendConfiguration.ValidateResourcesPath(path);
        Assert.Throws<ArgumentException>(() => StockRifleBackendConfiguration.ValidateResourcesPath(path + "a"));
    }
}
