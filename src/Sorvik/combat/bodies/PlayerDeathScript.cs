using Sorvik.Engine.Core;
using Sorvik.Player;

namespace Sorvik.Combat.Bodies;

/// <summary>
/// Ends the player's control of a soldier: on death it leaves a plain ragdoll corpse and hands the view back to
/// the free camera and the editor; on request it hands the soldier back to an AI counterpart.
/// </summary>
// Pending: death, release and the start-up binding.
public sealed class PlayerDeathScript : Component
{
    /// <summary>The controlled soldier's player logic.</summary>
    public PlayerAI? pAi;

    /// <summary>The free camera, the live player camera and the mount that turns the free camera on death.</summary>
    public SceneObject? flyCamera, liveCam, deathCamPosition;

    /// <summary>Holder of the visual root while the corpse is built.</summary>
    public SceneObject? invisPlayer;

    /// <summary>The editor interface, shown again on death and release.</summary>
    public SceneObject? editorUI;

    /// <summary>Player-only objects removed on death.</summary>
    public SceneObject[] runtimePlayerToDisable = Array.Empty<SceneObject>();

    /// <summary>Player-only components removed on death.</summary>
    public Component[] invisPlayerComponentsToDelete = Array.Empty<Component>();

    /// <summary>Death (or a committed release) has happened.</summary>
    public bool died;

    /// <summary>A release is being attempted.</summary>
    public bool releaseInProgress;

    /// <summary>Whether control was taken from a placed unit.</summary>
    public bool IsNpcPossession { get; private set; }

    /// <summary>Records whether control was taken from a placed unit.</summary>
    public void ConfigureControlSource(bool isNpcPossession) => IsNpcPossession = isNpcPossession;

    /// <summary>True while a release request would be honoured.</summary>
    public bool CanReleaseControl => false;

    /// <summary>Hands the soldier back to an AI; whether control was released.</summary>
    public bool TryReleaseControl() => false;

    /// <summary>Kills the soldier with no payload.</summary>
    public void forceDie() { }
}
