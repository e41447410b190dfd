/*
 * Switches noclip on during a vault and checks that the vault ends, the walking parts come back on
 * and the capsule is off.
 */
using Sorvik.Combat.Cheats;
using Sorvik.Player;

namespace Sorvik.Tests.Player;

/// <summary>Noclip switched on while the soldier vaults.</summary>
public sealed class VaultNoclipTests
{
    [Fact]
    public void NoclipEndsARunningVaultAndGivesTheMovementBack()
    {
        using var rig = new VaultRig();
        rig.Wall();
        var player = rig.Vault.SceneObject.AddComponent<PlayerAI>();
        player.cm = rig.Movement;
        player.health = rig.Health;
        var controller = rig.Vault.SceneObject.AddComponent<PlayerCheatController>();
        controller.Bind(player, null);
        // A vault begins after 15 frames of pushing, so 20 are enough.
        rig.FramesUntil(() => rig.Vault.isVaulting, 20);
        try
        {
            CheatSettings.SetSessionValue("cheat_noclip", true);
            controller.ApplySettingsImmediately();

            Assert.False(rig.Vault.isVaulting);
            Assert.False(rig.Climbing);
            Assert.True(rig.Movement.Enabled && rig.Controller.Enabled);
            Assert.False(rig.Capsule.Enabled);
        }
        finally
        {
            // The setting is static and outlives the rig, so it is put back even when an assertion
            // fails.
            CheatSettings.SetSessionValue("cheat_noclip", false);
        }
    }
}
