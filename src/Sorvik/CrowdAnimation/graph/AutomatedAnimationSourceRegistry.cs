using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Graph;

/// <summary>
/// Ties the controller-graph path together for one set of weapon sources: the catalog and pose bank to use, every
/// weapon source with the controllers it installs, and the layer masks projected onto the bank's rig. Read-only
/// data; nothing loads one in play. Main thread only.
/// </summary>
public sealed class AutomatedAnimationSourceRegistry
{
    /// <summary>Weapon sources every registry lists.</summary>
    public const int RequiredSourceCount = 31;

    private const string NoProjection = "A controller mask has no runtime projection: ";

    /// <summary>The controller-graph catalog.</summary>
    public AutomatedControllerGraphCatalog? Catalog { get; init; }

    /// <summary>The exact-stream pose bank.</summary>
    public AutomatedHumanPoseClipBank? PoseBank { get; init; }

    /// <summary>The layer masks; empty by default.</summary>
    public AutomatedGraphPoseMask?[]? Masks { get; init; } = [];

    /// <summary>Must be false: a registry loaded here is never admitted for gameplay.</summary>
    public bool QualifiedForGameplay { get; init; }

    /// <summary>Pin of the start-up record the data was made for; the bank and the catalog carry the same.</summary>
    public string? InputStartupSha256 { get; init; }

    /// <summary>Pin of the exporter's coverage record; non-empty.</summary>
    public string? InputCoverageSha256 { get; init; }

    /// <summary>Exactly <see cref="RequiredSourceCount"/> weapon sources.</summary>
    public AutomatedAnimationSource?[]? Sources { get; init; }

    /// <summary>
    /// Checks that the catalog, the bank, the masks and the sources belong together. Loads and validates the catalog
    /// anew and validates the bank header; their errors pass through unchanged.
    /// </summary>
    /// <exception cref="InvalidOperationException">The first rule the registry breaks.</exception>
    public void ValidateUnqualified()
    {
        if (QualifiedForGameplay || Catalog is null || PoseBank is null
            || string.IsNullOrEmpty(InputStartupSha256) || string.IsNullOrEmpty(InputCoverageSha256)
            || Sources is null || Sources.Length != RequiredSourceCount || Masks is null
            || !string.Equals(PoseBank.GraphCatalogSha256, Catalog.CatalogSha256, StringComparison.Ordinal)
            || !string.Equals(PoseBank.InputStartupSha256, InputStartupSha256, StringComparison.Ordinal))
        {
            throw new InvalidOperationException("Incomplete or gameplay-admitted automated source registry.");
        }

        var graph = Catalog.LoadVerified();
        PoseBank.ValidateUnqualified();
        if (graph.SourceCount != Sources.Length || !string.Equals(graph.InputStartupSha256, InputStartupSha256, StringComparison.Ordinal))
        {
            throw new InvalidOperationException("Automated source registry graph changed.");
        }

        var maskGuids = ValidateMasks(Masks, PoseBank.BonePaths!);
        var bankClips = new HashSet<string>(StringComparer.Ordinal);
        foreach (var clip in PoseBank.Clips!)
        {
            bankClips.Add(AutomatedControllerData.ClipKey(clip!.SourceGuid, clip.SourceLocalId));
        }

        var templateGuids = new HashSet<string>(StringComparer.Ordinal);
        var templates = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var source in Sources)
        {
            if (source is null || !EngineObject.Exists(source.Template) || source.Controller is null
                || string.IsNullOrEmpty(source.TemplateGuid) || string.IsNullOrEmpty(source.TemplatePath) || string.IsNullOrEmpty(source.ControllerGuid)
                || !templateGuids.Add(source.TemplateGuid) || !templates.Add(source.Template!))
            {
                throw new InvalidOperationException("Automated source registry identity changed.");
            }
            var primary = graph.FindControllerForSource(source.TemplateGuid);
            if (!string.Equals(primary.Guid, source.ControllerGuid, StringComparison.Ordinal))
            {
                throw new InvalidOperationException("Automated source registry controller identity changed.");
            }
            foreach (var layer in primary.Layers!)
            {
                if (!string.IsNullOrEmpty(layer!.MaskGuid) && !maskGuids.Contains(layer.MaskGuid))
                {
                    throw new InvalidOperationException(NoProjection + layer.MaskGuid);
                }
            }
            ValidateVariants(source, graph, maskGuids, bankClips);
        }
    }

    /// <summary>
    /// The controller graph a unit carrying <paramref name="source"/> plays while its animation controller is
    /// <paramref name="controller"/>: the source's primary for its own controller, the variant graph for a listed
    /// variant's controller, else none. Absent arguments give none; lookup errors of the graph pass through.
    /// </summary>
    public static AutomatedControllerData? ResolveController(AutomatedAnimationSource? source, AnimatorControllerAsset? controller,
        AutomatedControllerGraphData? graph)
    {
        if (source is null || controller is null || graph is null)
        {
            return null;
        }
        if (ReferenceEquals(controller, source.Controller))
        {
            return graph.FindControllerForSource(source.TemplateGuid);
        }
        foreach (var variant in source.ControllerVariants ?? [])
        {
            if (variant is not null && ReferenceEquals(variant.Controller, controller))
            {
                return graph.FindControllerForSource(source.TemplateGuid, variant.Guid);
            }
        }
        return null;
    }

    /// <summary>The first source whose template is <paramref name="template"/>.</summary>
    /// <exception cref="ArgumentNullException">The template is absent or destroyed.</exception>
    /// <exception cref="KeyNotFoundException">No source lists the template.</exception>
    public AutomatedAnimationSource FindExactSource(SceneObject? template)
    {
        if (!EngineObject.Exists(template))
        {
            throw new ArgumentNullException(nameof(template));
        }
        foreach (var source in Sources ?? [])
        {
            if (source is not null && ReferenceEquals(source.Template, template))
            {
                return source;
            }
        }
        throw NotListed();
    }

    /// <summary>The first source whose template is present and has <paramref name="template"/> as its root transform.</summary>
    /// <exception cref="ArgumentNullException">The transform is absent or destroyed.</exception>
    /// <exception cref="KeyNotFoundException">No source's template has that root.</exception>
    public AutomatedAnimationSource FindExactSource(Transform? template)
    {
        if (!EngineObject.Exists(template))
        {
            throw new ArgumentNullException(nameof(template));
        }
        foreach (var source in Sources ?? [])
        {
            if (source is not null && EngineObject.Exists(source.Template) && ReferenceEquals(source.Template!.Transform, template))
            {
                return source;
            }
        }
        throw NotListed();
    }

    /// <summary>
    /// One bone mask per layer of <paramref name="controller"/>, for the graph pose batch: none for a layer without a
    /// mask (every bone weighs 1), else a fresh copy of the registered mask's weights, which the caller owns.
    /// </summary>
    /// <exception cref="ArgumentNullException">The controller is absent.</exception>
    /// <exception cref="InvalidOperationException">The controller is invalid, or a layer's mask is not registered.</exception>
    public float[]?[] CreateLayerMasks(AutomatedControllerData? controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.Validate();
        var layers = controller.Layers!;
        var result = new float[]?[layers.Length];
        for (int i = 0; i < layers.Length; i++)
        {
            string? maskGuid = layers[i]!.MaskGuid;
            if (string.IsNullOrEmpty(maskGuid))
            {
                continue;
            }
            var mask = FindMask(maskGuid);
            // A registered mask without weights projects nothing either.
            if (mask?.BoneWeights is null)
            {
                throw new InvalidOperationException(NoProjection + maskGuid);
            }
            result[i] = (float[])mask.BoneWeights.Clone();
        }
        return result;
    }

    private AutomatedGraphPoseMask? FindMask(string maskGuid)
    {
        foreach (var mask in Masks ?? [])
        {
            if (mask is not null && string.Equals(mask.Guid, maskGuid, StringComparison.Ordinal))
            {
                return mask;
            }
        }
        return null;
    }

    private static HashSet<string> ValidateMasks(AutomatedGraphPoseMask?[] masks, string?[] bankPaths)
    {
        var guids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var mask in masks)
        {
            if (mask is null || string.IsNullOrEmpty(mask.Guid) || !guids.Add(mask.Guid)
                || mask.BonePaths?.Length != bankPaths.Length || mask.BoneWeights?.Length != bankPaths.Length)
            {
                throw new InvalidOperationException("Automated source registry mask projection changed.");
            }
            for (int bone = 0; bone < bankPaths.Length; bone++)
            {
                float weight = mask.BoneWeights[bone];
                // NaN fails both comparisons; infinities fall outside the range.
                if (!string.Equals(mask.BonePaths[bone], bankPaths[bone], StringComparison.Ordinal) || !(weight >= 0f && weight <= 1f))
                {
                    throw new InvalidOperationException("Automated source registry mask topology changed.");
                }
            }
        }
        return guids;
    }

    private static void ValidateVariants(AutomatedAnimationSource source, AutomatedControllerGraphData graph, HashSet<string> maskGuids,
        HashSet<string> bankClips)
    {
        var variantGuids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var variant in source.ControllerVariants ?? [])
        {
            if (variant?.Controller is null || string.IsNullOrEmpty(variant.Guid) || !variantGuids.Add(variant.Guid)
                || ReferenceEquals(variant.Controller, source.Controller))
            {
                throw new InvalidOperationException("Invalid source controller variant.");
            }
            var data = graph.FindControllerForSource(source.TemplateGuid, variant.Guid);
            if (!string.Equals(data.VariantOf, source.ControllerGuid, StringComparison.Ordinal))
            {
                throw new InvalidOperationException("Source variant has a different primary controller.");
            }
            foreach (var layer in data.Layers!)
            {
                if (!string.IsNullOrEmpty(layer!.MaskGuid) && !maskGuids.Contains(layer.MaskGuid))
                {
                    throw new InvalidOperationException("Controller variant mask is missing.");
                }
            }
            foreach (var clip in data.Clips!)
            {
                if (!bankClips.Contains(AutomatedControllerData.ClipKey(clip!.Guid, clip.LocalId)))
                {
                    throw new InvalidOperationException("Controller variant clip is missing from the pose bank.");
                }
            }
        }
    }

    private static KeyNotFoundException NotListed() =>
        new("The template is not in the disconnected automated source registry.");
}
