using Sorvik.Combat;

namespace Sorvik.Weapons;

/// <summary>
/// Who burns whom and at what presentation scale: taken once when a flame switches on, so every patch of the
/// burst shares it. <see cref="PresentationScale"/> is made sane on construction
/// (<see cref="FireFlameThrowerDamage.SanitizePresentationScale"/>).
/// </summary>
public readonly record struct FireSourcePresentationSnapshot(ContinousDamageSourceSnapshot DamageSource, float PresentationScale)
{
    /// <summary>The presentation scale of the burst's effects and decals: finite and at least 0.0001 (1 for a bad value).</summary>
    public float PresentationScale { get; init; } = FireFlameThrowerDamage.SanitizePresentationScale(PresentationScale);
}
