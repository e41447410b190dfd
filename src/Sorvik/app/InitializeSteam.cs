using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>
/// Start-up gate of the desktop store's client: one component in the first scene. The start-up sequence
/// waits in its store-client step until <see cref="done_initializing"/> is set. The desktop build ships
/// without a store client, so the gate opens on the first frame the sequence reaches that step.
/// </summary>
public sealed class InitializeSteam : Component
{
    /// <summary>The start-up sequence this gate answers. Found in the scene when not wired.</summary>
    public CreateSettingsObj? cso { get; set; }

    /// <summary>The store client's start-up has ended (successfully or not). Default false.</summary>
    public bool done_initializing { get; private set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (cso == null)
        {
            cso = FindSequencer(SceneObject.Scene);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (done_initializing || cso == null || cso.state < CreateSettingsObj.StoreClientState)
        {
            return;
        }
        // TODO: start the store client here on store builds (GameSettings.IsSteamDistribution); without
        // one there is nothing to wait for.
        done_initializing = true;
        Enabled = false;
    }

    private static CreateSettingsObj? FindSequencer(Scene scene)
    {
        foreach (var root in scene.GetRootObjects())
        {
            var found = root.GetComponentInChildren<CreateSettingsObj>(includeInactive: true);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }
}
