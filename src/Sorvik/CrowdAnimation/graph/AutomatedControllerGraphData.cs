namespace Sorvik.CrowdAnimation.Graph;

/// <summary>
/// The root of an exported controller-graph inventory: the export's bookkeeping and its controllers. Read-only after
/// loading; every load builds a fresh tree.
/// </summary>
public sealed class AutomatedControllerGraphData
{
    /// <summary>Format version; 1.</summary>
    public int SchemaVersion { get; init; }

    /// <summary>Eligible sources in the exporter's inventory.</summary>
    public int EligiblePositive { get; init; }

    /// <summary>Sources taken into a qualified subset.</summary>
    public int Selected { get; init; }

    /// <summary>Sources left in this inventory.</summary>
    public int Remaining { get; init; }

    /// <summary>Number of entries of <see cref="Controllers"/>.</summary>
    public int ControllerCount { get; init; }

    /// <summary>Distinct sources of the primary controllers.</summary>
    public int SourceCount { get; init; }

    /// <summary>True when the export finished.</summary>
    public bool Completed { get; init; }

    /// <summary>True when the exporter verified its inputs.</summary>
    public bool InputIdentityValid { get; init; }

    /// <summary>True only in a catalog admitted for gameplay; never in an inventory loaded here.</summary>
    public bool QualifiedForGameplay { get; init; }

    /// <summary>Pin of the exporter's input catalog.</summary>
    public string? InputCatalogSha256 { get; init; }

    /// <summary>Pin of the start-up record the export was made for.</summary>
    public string? InputStartupSha256 { get; init; }

    /// <summary>Identity of the selection.</summary>
    public string? SelectionGuid { get; init; }

    /// <summary>The controllers, primaries and variants.</summary>
    public AutomatedControllerData?[]? Controllers { get; init; }

    /// <summary>Checks the whole inventory and every controller; raises an invalid-operation error at the first failure.</summary>
    public void Validate()
    {
        if (SchemaVersion != 1 || !Completed || !InputIdentityValid || QualifiedForGameplay || EligiblePositive < 1 || Selected < 0
            || Remaining < 0 || (long)Selected + Remaining != EligiblePositive || SourceCount != Remaining
            || Controllers is null || Controllers.Length != ControllerCount || Array.IndexOf(Controllers, null) >= 0
            || string.IsNullOrEmpty(InputCatalogSha256) || string.IsNullOrEmpty(InputStartupSha256) || string.IsNullOrEmpty(SelectionGuid))
        {
            throw new InvalidOperationException("Incomplete or gameplay-admitted graph inventory.");
        }

        var guids = new HashSet<string>(StringComparer.Ordinal);
        var primaryOfSource = new Dictionary<string, AutomatedControllerData>(StringComparer.Ordinal);
        foreach (var controller in Controllers)
        {
            controller!.Validate();
            if (!guids.Add(controller.Guid!))
            {
                throw new InvalidOperationException("Duplicate controller identity in graph inventory.");
            }
            if (!controller.IsPrimary)
            {
                continue;
            }
            foreach (var source in controller.SourceGuids!)
            {
                if (primaryOfSource.TryGetValue(source!, out var owner) && !ReferenceEquals(owner, controller))
                {
                    throw new InvalidOperationException("A source belongs to multiple graph controllers.");
                }
                primaryOfSource[source!] = controller;
            }
        }

        foreach (var variant in Controllers)
        {
            if (!variant!.IsPrimary)
            {
                ValidateVariant(variant);
            }
        }

        if (primaryOfSource.Count != SourceCount)
        {
            throw new InvalidOperationException("Graph inventory source count changed.");
        }
    }

    /// <summary>The first primary controller whose sources contain <paramref name="sourceGuid"/>.</summary>
    /// <exception cref="ArgumentException">The GUID is empty or absent.</exception>
    /// <exception cref="KeyNotFoundException">No primary lists the source.</exception>
    public AutomatedControllerData FindControllerForSource(string? sourceGuid)
    {
        if (string.IsNullOrEmpty(sourceGuid))
        {
            throw new ArgumentException("Missing source GUID.", nameof(sourceGuid));
        }
        foreach (var controller in Controllers ?? [])
        {
            if (controller is { IsPrimary: true } && Lists(controller, sourceGuid))
            {
                return controller;
            }
        }
        throw new KeyNotFoundException("Source is not in the unqualified graph inventory: " + sourceGuid);
    }

    /// <summary>The first controller, primary or variant, with identity <paramref name="controllerGuid"/> that lists <paramref name="sourceGuid"/>.</summary>
    /// <exception cref="KeyNotFoundException">No such controller.</exception>
    public AutomatedControllerData FindControllerForSource(string? sourceGuid, string? controllerGuid)
    {
        foreach (var controller in Controllers ?? [])
        {
            if (controller is not null && string.Equals(controller.Guid, controllerGuid, StringComparison.Ordinal) && Lists(controller, sourceGuid))
            {
                return controller;
            }
        }
        throw new KeyNotFoundException("Controller is not registered for this exact source.");
    }

    private void ValidateVariant(AutomatedControllerData variant)
    {
        AutomatedControllerData? primary = null;
        foreach (var controller in Controllers!)
        {
            if (string.Equals(controller!.Guid, variant.VariantOf, StringComparison.Ordinal))
            {
                primary = controller;
                break;
            }
        }
        if (primary is null || !primary.IsPrimary || ReferenceEquals(primary, variant))
        {
            throw new InvalidOperationException("Controller variant has no primary graph.");
        }
        for (int i = 0; i < variant.SourceGuids!.Length; i++)
        {
            int at = Array.IndexOf(primary.SourceGuids!, variant.SourceGuids[i]);
            if (at < 0 || !string.Equals(primary.SourcePaths![at], variant.SourcePaths![i], StringComparison.Ordinal))
            {
                throw new InvalidOperationException("Controller variant changed its source identity.");
            }
        }
    }

    private static bool Lists(AutomatedControllerData controller, string? sourceGuid) =>
        controller.SourceGuids is { } sources && Array.IndexOf(sources, sourceGuid) >= 0;
}
