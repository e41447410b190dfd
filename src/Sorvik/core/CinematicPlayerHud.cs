using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// The cinema HUD of a battle scene: which of its three states (0 normal, 1 and 2 cinematic) it shows. This
/// form keeps the state; hiding and restoring the interface joins it with the cinematic director. The enabled
/// HUD is <see cref="Active"/>.
/// </summary>
public sealed class CinematicPlayerHud : Component
{
    static CinematicPlayerHud()
    {
        EngineRuntime.RegisterReset(static () => Active = null);
    }

    /// <summary>The cinema HUD in use (the most recently enabled one), or null.</summary>
    public static CinematicPlayerHud? Active { get; private set; }

    /// <summary>Current HUD state, 0 to 2. Default 0.</summary>
    public int HudState { get; private set; }

    /// <summary>Sets the HUD state, clamped to 0..2.</summary>
    public void SetHudState(int state)
    {
        int previous = HudState;
        HudState = Math.Clamp(state, 0, 2);
        if (HudState != previous)
        {
            TeamCounterHooks.RefreshVisibility();
        }
    }

    protected override void OnEnable()
    {
        Active = this;
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(Active, this))
        {
            Active = null;
        }
        TeamCounterHooks.RefreshVisibility();
    }
}
