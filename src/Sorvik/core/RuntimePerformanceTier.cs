namespace Sorvik.Core;

/// <summary>
/// How much work the device can take. The numbers are stored in the setting "runtime_profile_tier" and must
/// never be renumbered.
/// </summary>
public enum RuntimePerformanceTier
{
    /// <summary>Phone or tablet with little memory or few cores.</summary>
    MobileLow = 0,

    /// <summary>Other phones and tablets.</summary>
    Mobile = 1,

    /// <summary>Handheld PC.</summary>
    WeakConsole = 2,

    /// <summary>Browser build (never detected: a browser is neither mobile nor desktop and becomes <see cref="Constrained"/>).</summary>
    WebGL = 3,

    /// <summary>Console-class device (never detected).</summary>
    Console = 4,

    /// <summary>Desktop computer with adequate hardware.</summary>
    Desktop = 5,

    /// <summary>Desktop computer with weak hardware, and any device that is neither mobile nor desktop.</summary>
    Constrained = 6,
}
