using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>
/// Holds the touch secondary-action button, which the weapons show for a weapon with a secondary action and
/// hide otherwise, and the touch release button, shown only under touch controls and only for a soldier with
/// a death script to perform the release. The live holder is <see cref="instance"/>. Main thread only.
/// </summary>
public sealed class MobileSecondaryButtonEnabler : Component
{
    static MobileSecondaryButtonEnabler()
    {
        EngineRuntime.RegisterReset(static () => instance = null);
    }

    /// <summary>The live enabler, or none.</summary>
    public static MobileSecondaryButtonEnabler? instance;

    /// <summary>The secondary-action button.</summary>
    public SceneObject? SecondaryButton;

    /// <summary>The touch release button (the object carrying <see cref="MobileReleaseControlButton"/>).</summary>
    public SceneObject? releasePossessButton;

    /// <summary>The soldier's death script; without one the release button stays hidden.</summary>
    public PlayerDeathScript? releaseController;

    protected override void Awake()
    {
        instance = this;
        RefreshReleasePossessVisibility();
    }

    protected override void OnEnable()
    {
        CrosshairUpdater.actuallyShowCrossHair = true;
        RefreshReleasePossessVisibility();
    }

    protected override void OnDisable()
    {
        if (releasePossessButton != null)
        {
            releasePossessButton!.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Shows the release button exactly when touch controls are in use and a death script is set.</summary>
    public void RefreshReleasePossessVisibility()
    {
        if (releasePossessButton == null)
        {
            return;
        }
        bool shown = GameSettings.UsesTouchControls && releaseController != null;
        if (releasePossessButton!.ActiveSelf != shown)
        {
            releasePossessButton.SetActive(shown);
        }
    }
}
