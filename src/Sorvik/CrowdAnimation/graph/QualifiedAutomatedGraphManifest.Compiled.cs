/*
 * Proves that a compiled catalog and pose bank hold exactly what the manifest declares. Control
 * runs from the outside in: the manifest's own structure, the catalog digest, the graph and bank
 * headers, each graph controller, then each bank clip. Controllers, sources and clips share one
 * scheme: reject duplicates, match items against the declarations, compare counts, which together
 * amount to set equality. Later steps dereference values that earlier ones have checked, so the
 * order matters. The Find lookups raise on a miss instead of returning null.
 */
namespace Sorvik.CrowdAnimation.Graph;

public sealed partial class QualifiedAutomatedGraphManifest
{
    /// <summary>
    /// Checks the manifest, then that <paramref name="catalog"/> and <paramref name="bank"/> hold exactly the declared
    /// controllers, sources, clips and masks under the declared pins. Compares identities, paths, counts and pins only:
    /// channels are neither inflated nor hashed, and the catalog's inventory rules are not run.
    /// </summary>
    /// <exception cref="InvalidOperationException">The first rule the manifest, catalog or bank breaks.</exception>
    /// <exception cref="System.Text.Json.JsonException">The catalog text is not a well-formed inventory document.</exception>
    public void ValidateCompiledClosure(AutomatedControllerGraphCatalog? catalog, AutomatedHumanPoseClipBank? bank)
    {
        // Has to run first: the null-forgiving reads of Startup, Sources, Controllers, Clips and
        // their nested pins below rely on it, and the count comparisons rely on the declared
        // identities being unique.
        ValidateStructure();
        // The pin must match exactly, letter case included: a qualified catalog carries the digest as computed.
        Require(catalog is not null && bank is not null && !string.IsNullOrEmpty(catalog.CatalogJson)
            && string.Equals(AutomatedControllerGraphCatalog.Sha(catalog.CatalogJson), catalog.CatalogSha256, StringComparison.Ordinal),
            "Qualified compiled catalog is missing or changed.");

        // Parsed only after the digest matched, so the graph read here comes from the very text
        // that was hashed.
        var graph = AutomatedControllerGraphCatalog.ParseGraphJson(catalog!.CatalogJson);
        // SourceCount is only the number the graph states about itself; the sources really listed
        // are counted after the controller loop.
        Require(graph.SchemaVersion == 1 && graph.Completed && graph.InputIdentityValid && graph.QualifiedForGameplay
            && graph.ControllerCount == Controllers!.Length && graph.SourceCount == Sources!.Length
            && graph.Controllers is not null && graph.Controllers.Length == graph.ControllerCount
            && string.Equals(graph.InputStartupSha256, Startup!.AssetSha256, StringComparison.Ordinal),
            "Qualified compiled graph has a different source/controller closure.");

        // Equal clip counts are not enough alone. ValidateBankClips later shows that the bank's
        // clips are distinct and declared, which turns the equal count into an exact match.
        Require(bank!.SchemaVersion == 1 && bank.QualifiedForGameplay
            && string.Equals(bank.ChannelExtraction, HumanPoseRunningAsset.ExactStreamChannelExtraction, StringComparison.Ordinal)
            && string.Equals(bank.GraphCatalogSha256, catalog.CatalogSha256, StringComparison.Ordinal)
            && string.Equals(bank.InputStartupSha256, Startup!.AssetSha256, StringComparison.Ordinal)
            && bank.BonePaths?.Length == AutomatedHumanPoseClipBank.BoneCount && bank.ParentIndices?.Length == AutomatedHumanPoseClipBank.BoneCount
            && bank.PublicationChannels?.Length == AutomatedHumanPoseClipBank.BoneCount && bank.AuthoredBaseline?.Length == AutomatedHumanPoseClipBank.BoneCount
            && bank.Clips is not null && bank.Clips.Length == Clips!.Length,
            "Qualified pose bank does not match the graph or startup.");

        // Both sets span all controllers, so a controller GUID repeated in the graph, or a source
        // listed under two controllers, fails on the second Add.
        var compiledControllers = new HashSet<string>(StringComparer.Ordinal);
        var compiledSources = new HashSet<string>(StringComparer.Ordinal);
        foreach (var controller in graph.Controllers!)
        {
            ValidateCompiledController(controller, compiledControllers, compiledSources);
        }
        // Catches omissions, which the per-item lookups can't see. With three declared sources and
        // only two listed in the graph, both lookups succeed, but 2 differs from 3.
        Require(compiledControllers.Count == Controllers!.Length && compiledSources.Count == Sources!.Length,
            "Compiled graph source/controller set changed.");

        ValidateBankClips(bank);
    }

    /// <summary>
    /// Checks one graph controller against its declaration and records its GUID and source GUIDs in
    /// the caller's sets, which the caller counts once all controllers are done.
    /// </summary>
    private void ValidateCompiledController(AutomatedControllerData? controller, HashSet<string> compiledControllers, HashSet<string> compiledSources)
    {
        // The Add sits behind the GUID check, so only well-formed GUIDs enter the set. The blocker
        // and error lists must be present and empty; a null list fails as well.
        Require(controller is not null && IsGuid(controller.Guid) && compiledControllers.Add(controller.Guid!)
            && controller.SourceGuids is not null && controller.SourcePaths is not null && controller.SourceGuids.Length == controller.SourcePaths.Length
            && controller.Clips is not null && controller.Layers is not null
            && controller.PlaybackBlockers is { Length: 0 } && controller.Errors is { Length: 0 },
            "Qualified graph controller identity or dependencies are incomplete.");
        var declared = FindController(controller!.Guid!);
        Require(string.Equals(controller.Path, declared.Asset!.AssetPath, StringComparison.Ordinal) && controller.Clips!.Length == declared.ClipIds!.Length,
            "Qualified graph controller or clip closure changed.");

        // Keyed by GUID and local id together, because clips in one asset share its GUID.
        var clips = new HashSet<string>(StringComparer.Ordinal);
        foreach (var clip in controller.Clips!)
        {
            Require(clip is not null && IsGuid(clip.Guid) && clip.LocalId != 0 && clips.Add(ClipId(clip.Guid!, clip.LocalId)),
                "Qualified graph has a duplicate or invalid clip.");
        }
        // Declared ids are distinct within a controller, so finding each one and matching the
        // set's size proves equality. If the graph has a:1 and a:2 but a:1 and a:3 are declared,
        // the lengths agree and a:3 fails the lookup.
        int declaredFound = 0;
        foreach (var clipId in declared.ClipIds!)
        {
            Require(clips.Contains(ClipId(clipId!.AssetGuid!, clipId.LocalFileId)), "Declared clip is absent from its compiled controller.");
            declaredFound++;
        }
        Require(declaredFound == clips.Count, "Compiled controller contains an undeclared clip.");

        var masks = new HashSet<string>(StringComparer.Ordinal);
        foreach (var layer in controller.Layers!)
        {
            // The blending mode is compared by exact letter case, and a synced index of 0 or more
            // is refused.
            Require(layer is not null && string.Equals(layer.BlendingMode, "Override", StringComparison.Ordinal) && layer.SyncedLayerIndex < 0 && !layer.IkPass,
                "Qualified graph contains an unsupported layer.");
            // A layer without a mask adds nothing, and layers sharing a mask count once, so a
            // controller with no masked layers must declare an empty mask list.
            if (!string.IsNullOrEmpty(layer!.MaskGuid))
            {
                masks.Add(layer.MaskGuid);
            }
        }
        Require(masks.SetEquals(declared.MaskGuids!.Select(guid => guid!)), "Compiled controller mask closure changed.");

        // GUIDs and paths are parallel arrays, whose equal length was checked at the top of this
        // method.
        for (int i = 0; i < controller.SourceGuids!.Length; i++)
        {
            string? sourceGuid = controller.SourceGuids[i];
            // Raises for a null or undeclared GUID, so sourceGuid is non-null from here on.
            var source = FindSource(sourceGuid);
            Require(compiledSources.Add(sourceGuid!) && string.Equals(source.ControllerGuid, controller.Guid, StringComparison.Ordinal)
                && string.Equals(source.Template!.AssetPath, controller.SourcePaths![i], StringComparison.Ordinal),
                "Compiled graph has an undeclared source or path.");
        }
    }

    /// <summary>
    /// Relies on the caller having checked that the bank's clip array is present.
    /// </summary>
    private void ValidateBankClips(AutomatedHumanPoseClipBank bank)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var clip in bank.Clips!)
        {
            // NaN fails the duration comparison and infinity fails the frame bound. The id is
            // added last, once its GUID and local id have passed.
            Require(clip is not null && IsGuid(clip.SourceGuid) && clip.SourceLocalId != 0 && clip.ReuseTable is null
                && clip.DeflatedChannels is { Length: > 0 } && clip.Duration > 0f && clip.SampleRate == AutomatedHumanPoseClipBank.SampleRate
                && HasExpectedFrames(clip.Duration, clip.Frames) && IsSha(clip.ChannelBytesSha256)
                && ids.Add(ClipId(clip.SourceGuid, clip.SourceLocalId)),
                "Qualified pose bank has an invalid or duplicate clip.");
            var declared = FindClip(clip!.SourceGuid, clip.SourceLocalId);
            // The digest compared is the one the clip carries; both sides are lower-case
            // hexadecimal by now, so an ordinal comparison suffices.
            Require(string.Equals(declared.Asset!.AssetPath, clip.SourcePath, StringComparison.Ordinal)
                && string.Equals(declared.ChannelSha256, clip.ChannelBytesSha256, StringComparison.Ordinal),
                "Qualified pose bank clip identity or channels changed.");
        }
        Require(ids.Count == Clips!.Length, "Qualified bank contains an undeclared clip.");
    }

    // A duration too long for a 32-bit frame count is an invalid clip here, not an overflow.
    private static bool HasExpectedFrames(float duration, int frames) =>
        duration * AutomatedHumanPoseClipBank.SampleRate < int.MaxValue - 1 && frames == AutomatedHumanPoseClipBank.ExpectedFrames(duration);

    /// <summary>The first declared controller whose asset GUID is <paramref name="guid"/>.</summary>
    internal QualifiedGraphController FindController(string? guid)
    {
        // A null list is treated as empty and ends in the exception below.
        foreach (var controller in Controllers ?? [])
        {
            if (controller?.Asset is not null && string.Equals(controller.Asset.AssetGuid, guid, StringComparison.Ordinal))
            {
                return controller;
            }
        }
        throw new InvalidOperationException("Qualified controller disappeared.");
    }

    /// <summary>The first declared source whose template GUID is <paramref name="guid"/>.</summary>
    internal QualifiedGraphSource FindSource(string? guid)
    {
        foreach (var source in Sources ?? [])
        {
            // The explicit null test matters because string.Equals(null, null) is true: a null
            // GUID would otherwise match a template that has none.
            if (source?.Template is not null && guid is not null && string.Equals(source.Template.AssetGuid, guid, StringComparison.Ordinal))
            {
                return source;
            }
        }
        throw new InvalidOperationException("Qualified source disappeared.");
    }

    /// <summary>The first declared clip with asset GUID <paramref name="guid"/> and local id <paramref name="localId"/>.</summary>
    internal QualifiedGraphClip FindClip(string? guid, long localId)
    {
        foreach (var clip in Clips ?? [])
        {
            // Both parts must match, since the asset GUID alone may fit several clips.
            if (clip?.Asset is not null && clip.LocalFileId == localId && string.Equals(clip.Asset.AssetGuid, guid, StringComparison.Ordinal))
            {
                return clip;
            }
        }
        throw new InvalidOperationException("Compiled pose bank contains an undeclared clip.");
    }
}
