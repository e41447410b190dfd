using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Graph;

/// <summary>
/// One weapon source of an <see cref="AutomatedAnimationSourceRegistry"/>: the weapon's object template, the engine
/// controller it installs on a unit, the identity of that controller's graph in the catalog and any other controllers
/// the weapon may install. Read-only data.
/// </summary>
public sealed class AutomatedAnimationSource
{
    /// <summary>Asset identity of the weapon's object template; the catalog lists the source under it.</summary>
    public string? TemplateGuid { get; init; }

    /// <summary>Asset path of the template.</summary>
    public string? TemplatePath { get; init; }

    /// <summary><c>guid</c> of the source's primary controller in the catalog.</summary>
    public string? ControllerGuid { get; init; }

    /// <summary>The weapon template itself.</summary>
    public SceneObject? Template { get; init; }

    /// <summary>The controller the weapon installs on a unit.</summary>
    public AnimatorControllerAsset? Controller { get; init; }

    /// <summary>Other controllers the weapon may install; empty by default.</summary>
    public AutomatedAnimationControllerVariant?[]? ControllerVariants { get; init; } = [];
}

/// <summary>Another controller a weapon source may install, with the identity of its variant graph in the catalog.</summary>
public sealed class AutomatedAnimationControllerVariant
{
    /// <summary><c>guid</c> of the variant controller in the catalog.</summary>
    public string? Guid { get; init; }

    /// <summary>The engine controller the weapon installs for this variant.</summary>
    public AnimatorControllerAsset? Controller { get; init; }
}
