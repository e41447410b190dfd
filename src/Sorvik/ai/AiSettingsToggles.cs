using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.UI;

namespace Sorvik.Ai;

/// <summary>
/// Settings-page switch of collision avoidance between units ("aiAvoidance"): while it is off the player's and
/// the units' layers pass through each other.
/// </summary>
public sealed class AiAvoidanceToggle : Component
{
    /// <summary>The button's text, or none.</summary>
    public Label? txt;

    /// <summary>Avoidance is on.</summary>
    public bool aiAvoidanceOn;

    protected override void Awake()
    {
        aiAvoidanceOn = GameSettings.TryGetValue("aiAvoidance", out float v) && v > 0.1f;
        UpdateText();
        UpdateCollisions();
    }

    private static readonly List<AI> units = new();

    /// <summary>Flips avoidance, stores it, switches every unit's local avoidance in the loaded scenes to match and applies the collisions.</summary>
    public void Toggle()
    {
        aiAvoidanceOn = !aiAvoidanceOn;
        GameSettings.SetValue("aiAvoidance", aiAvoidanceOn ? 1f : 0f);
        UpdateText();
        SetEveryAvoidance(aiAvoidanceOn);
        UpdateCollisions();
    }

    // A button press: the loaded units come from the unit registry, with no walk of the scenes' hierarchies.
    private static void SetEveryAvoidance(bool on)
    {
        AI.CollectLoaded(units);
        for (int i = 0; i < units.Count; i++)
        {
            if (units[i].avoidanceAgent is { } avoidance && avoidance)
            {
                avoidance.Enabled = on;
            }
        }
        units.Clear();
    }

    /// <summary>Ignores collisions between the player and AI layers while avoidance is off, restores them while on.</summary>
    public void UpdateCollisions()
    {
        Physics.IgnoreLayerCollision(PhysicsSettings.PlayerLayer, PhysicsSettings.AiLayer, !aiAvoidanceOn);
        BattleScaleCheats.RefreshControlledPlayerCollisionProfile(null);
    }

    private void UpdateText()
    {
        if (txt != null)
        {
            txt!.Text = "$$ai_collision: " + (aiAvoidanceOn ? "$$on" : "$$off");
        }
    }
}

/// <summary>Settings-page switch of friendly fire ("friendly_fire": 0 on, 1 range only, 2 off).</summary>
public sealed class AiFFToggle : Component
{
    /// <summary>The button's text, or none.</summary>
    public Label? txt;

    /// <summary>The friendly-fire mode.</summary>
    public int aiFF;

    protected override void Awake()
    {
        GameSettings.TryGetValue("friendly_fire", out float v);
        aiFF = (int)v;
        UpdateText();
    }

    /// <summary>Steps 0, 1, 2, 0, ...; a stored value of 2 or more goes to 0.</summary>
    public void Cycle()
    {
        aiFF = aiFF >= 2 ? 0 : aiFF + 1;
        GameSettings.SetValue("friendly_fire", aiFF);
        UpdateText();
    }

    private void UpdateText()
    {
        string? text = aiFF switch
        {
            0 => "$$friendly_fire: $$on",
            1 => "$$friendly_fire: $$range_only",
            2 => "$$friendly_fire: $$off",
            _ => null,
        };
        if (text is not null && txt != null)
        {
            txt!.Text = text;
        }
    }
}

/// <summary>Settings-page switch of omniscience ("ai_omniscience": 1 on, anything else off).</summary>
public sealed class AiKnowledgeToggle : Component
{
    /// <summary>The button's text, or none.</summary>
    public Label? txt;

    /// <summary>The omniscience value.</summary>
    public int aiOM;

    protected override void Awake()
    {
        GameSettings.TryGetValue("ai_omniscience", out float v);
        aiOM = (int)v;
        UpdateText();
    }

    /// <summary>1 or more goes to 0, anything smaller grows by 1.</summary>
    public void Cycle()
    {
        aiOM = aiOM >= 1 ? 0 : aiOM + 1;
        GameSettings.SetValue("ai_omniscience", aiOM);
        UpdateText();
    }

    private void UpdateText()
    {
        if (txt != null)
        {
            txt!.Text = "$$ai_omniscience: " + (aiOM == 1 ? "$$on" : "$$off");
        }
    }
}
