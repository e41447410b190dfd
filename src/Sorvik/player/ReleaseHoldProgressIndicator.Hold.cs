using Sorvik.Combat.Bodies;
using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>Who hands the controlled soldier back to its AI: the soldier's death script, or a stand-in.</summary>
internal interface IControlRelease
{
    /// <summary>True when control can be handed back now.</summary>
    bool CanReleaseControl { get; }

    /// <summary>Hands the soldier back; false when refused.</summary>
    bool TryReleaseControl();
}

/// <summary>The release of a soldier through its death script; a destroyed script cannot release.</summary>
internal sealed class DeathScriptRelease(PlayerDeathScript script) : IControlRelease
{
    public PlayerDeathScript Script { get; } = script;

    public bool CanReleaseControl => EngineObject.Exists(Script) && Script.CanReleaseControl;

    public bool TryReleaseControl() => EngineObject.Exists(Script) && Script.TryReleaseControl();
}

/// <summary>The timing shared by the desktop and the touch release holds.</summary>
internal static class ReleaseHold
{
    /// <summary>The shortest hold, seconds: a shorter configured duration counts as this.</summary>
    public const float MinimumDuration = 0.2f;

    /// <summary>Seconds a hold lasts before its ring shows.</summary>
    public const float VisualDelay = 0.1f;

    /// <summary>The hold length in use for a configured one.</summary>
    public static float Duration(float configured) => MathF.Max(configured, MinimumDuration);

    /// <summary>Progress 0..1 of a hold <paramref name="elapsed"/> seconds in.</summary>
    public static float Progress(float elapsed, float configured) => Math.Clamp(elapsed / Duration(configured), 0f, 1f);
}
