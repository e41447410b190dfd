using Sorvik.Cinema;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Player;
using Sorvik.Saves;

namespace Sorvik.Combat.Bodies;

// Handing the soldier back to the AI: an inactive AI counterpart with the soldier's loadout and state is built at
// its pose and committed only once the soldier is certain to be alive and controlled; then the player's camera,
// cheats, weapon input and editor are restored step by step, each step shielded so one failing does not stop
// the others, and the soldier's own objects give way to the counterpart, which wakes last.
public sealed partial class PlayerDeathScript
{
    /// <summary>Logged, followed by the error, when a release failed with an error.</summary>
    public const string ReleaseFailedMessage = "Could not finish releasing player control.";

    /// <summary>
    /// Hands the soldier back to an AI counterpart; whether control was released. Refused while
    /// <see cref="CanReleaseControl"/> is false; a counterpart that cannot be built or committed is rolled back
    /// and the player keeps control.
    /// </summary>
    public bool TryReleaseControl()
    {
        if (!CanReleaseControl)
        {
            return false;
        }
        releaseInProgress = true;
        var source = pAi;
        SceneObject? counterpart = null;
        bool committed = false;
        try
        {
            if (SaveAI.TrySpawnPlayerCounterpart(source, Transform.Position, Transform.Rotation, out counterpart)
                && !died
                && ReferenceEquals(pAi, source)
                && GameState.activePlayer
                && IsLiveControlledSoldier(source))
            {
                committed = SaveAI.TryCommitPlayerCounterpart(source, counterpart);
            }
        }
        catch (Exception e)
        {
            LogFailure(ReleaseFailedMessage, e);
            committed = false;
        }
        if (!committed)
        {
            releaseInProgress = false;
            SaveAI.RollbackPlayerCounterpart(counterpart);
            return false;
        }

        died = true;
        releaseInProgress = false;
        RunReleaseStep("ending cinematic control", static _ => CinematicDirector.EndForCommittedControlTransfer());
        RunReleaseStep("deregistering the former player", static self =>
        {
            var target = self.tp != null ? self.tp : self.pAi != null ? self.pAi!.tp : null;
            if (target != null)
            {
                target!.Enabled = false;
            }
        });
        RunReleaseStep("clearing player cheat ownership", self => CheatSettings.UnbindPlayer(source));
        RunReleaseStep("cancelling player weapon actions", static self =>
        {
            var weapons = self.wc != null ? self.wc : self.pAi != null ? self.pAi!.wc : null;
            if (weapons != null)
            {
                weapons!.CancelPlayerActions(true);
            }
        });
        RunReleaseStep("clearing active-player state", static _ => GameState.ClearActivePlayer());
        RunReleaseStep("restoring the editor camera", static self =>
        {
            if (self.flyCamera != null && self.liveCam != null)
            {
                self.RestoreFreeCamera(self.liveCam!.Transform.Rotation);
            }
        });
        RunReleaseStep("restoring editor UI", static self =>
        {
            if (self.editorUI != null)
            {
                self.editorUI!.SetActive(true);
            }
        });
        RunReleaseStep("resetting placement state", static self =>
        {
            if (self.pi != null)
            {
                self.pi!.DeathReset();
            }
        });
        RunReleaseStep("detaching full-screen presentation", static _ => DetachFullScreenQuad());
        // The soldier's own objects go and the counterpart wakes in its place, also when a step above failed:
        // otherwise the unit handed back would never run and the soldier would stand on as a second body.
        RunReleaseStep("finalizing player cheat ownership", self => CheatSettings.UnbindPlayer(source));
        RunReleaseStep("finalizing active-player state", self =>
        {
            // The former soldier's weapons stop counting as the player's, even if its objects stay.
            var weapons = self.wc != null ? self.wc : source != null ? source!.wc : null;
            if (weapons != null && ReferenceEquals(weapons, Sorvik.Weapons.WeaponController.ActivePlayerController))
            {
                weapons!.Enabled = false;
            }
            if (GameState.activePlayer)
            {
                GameState.ClearActivePlayer();
            }
        });
        for (int i = 0; i < runtimePlayerToDisable.Length; i++)
        {
            var o = runtimePlayerToDisable[i];
            if (o == null)
            {
                continue;
            }
            RunReleaseStep("retiring released player runtime object " + i, _ =>
            {
                o.SetActive(false);
                Destroy(o);
            });
        }
        RunReleaseStep("activating the AI counterpart", _ => SaveAI.ActivatePlayerCounterpart(counterpart));
        return true;
    }

    // The failure line, then the error: its message for a refusal of ours, everything for anything else.
    private static void LogFailure(string message, Exception e) =>
        Log.Error(e is InvalidOperationException ? message + " " + e.Message : message + "\n" + e, withStack: false);

    /// <summary>Runs one release step; an error is logged with <paramref name="description"/> and the release goes on.</summary>
    public void RunReleaseStep(string description, Action<PlayerDeathScript> step)
    {
        try
        {
            step(this);
        }
        catch (Exception e)
        {
            LogFailure("Player release failed while " + description + ".", e);
        }
    }
}
