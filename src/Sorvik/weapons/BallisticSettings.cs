using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>
/// The ballistic settings singleton ("StartupSettings/Ballistic Settings"): the authored surface-kind impact
/// effects. This form holds an empty material list, so no kind has an impact effect yet.
/// </summary>
// TODO: bullet profiles and the authored impact effects come with damage reactions and impact effects.
public sealed class BallisticSettings : Component
{
    /// <summary>The live singleton, or none.</summary>
    public static BallisticSettings? instance { get; private set; }

    /// <summary>The one authored list of surface-kind impact effects.</summary>
    public MaterialList MatList = new();

    static BallisticSettings()
    {
        EngineRuntime.RegisterReset(static () => instance = null);
    }

    protected override void Awake()
    {
        if (instance is null || !instance)
        {
            instance = this;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}
