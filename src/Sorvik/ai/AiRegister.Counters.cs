using System.Numerics;
using Sorvik.Ai.Hud;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Ai;

/// <summary>
/// The HUD side of the registry: one <see cref="TeamSegment"/> counter per team with members, copied from the
/// counter template, laid out in centred rows of six, refreshed by registration events; their compasses turn
/// in the late step. The counter row hides while the director films in mode 2 or the HUD visibility toggle
/// hides it, and the HUD drop-down shows only while a soldier is player-controlled.
/// </summary>
public sealed partial class AiRegister
{
    /// <summary>Horizontal offset of the counter grid, canvas units.</summary>
    public static float x_offset = -15f;

    /// <summary>Column pitch of the counter grid, canvas units.</summary>
    public static float x_width = 80f;

    /// <summary>Row pitch of the counter grid, canvas units (rows go down).</summary>
    public static float y_height = 35f;

    /// <summary>Counters per row.</summary>
    public const int CountersPerRow = 6;

    /// <summary>Team to its counter.</summary>
    public static readonly Dictionary<AiEnums.Team, TeamSegment> team_counter = new();

    // The teams of team_counter in creation order: the layout walks them in this order.
    private static readonly List<AiEnums.Team> counterOrder = new();

    /// <summary>Scratch list of the teams whose counters are pruned.</summary>
    public static readonly List<AiEnums.Team> invalidCounterTeams = new(4);

    private static bool warnedUncopyableTemplate;

    /// <summary>The counter template; counters are its copies, placed under its parent. None: no counters.</summary>
    public UIRect? team_counter_template;

    /// <summary>The counter row; its object is what the cinematic rules hide.</summary>
    public UIRect? container;

    /// <summary>The HUD drop-down, shown only while a soldier is player-controlled; none for no drop-down.</summary>
    public UIRect? drop_down;

    /// <summary>The counter row this registry hid, and whether it was active before.</summary>
    public SceneObject? cinematicHiddenCounterRoot;

    public bool cinematicCounterWasActive;

    /// <summary>True when the counter and its rectangle are present.</summary>
    public static bool IsValidCounter(TeamSegment? counter) => counter != null && counter!.rt != null;

    /// <summary>
    /// Gives the live registry the HUD's counter template, row and drop-down (a battle HUD calls this when it is
    /// built): teams already filed get their counters, and the row takes the current cinematic visibility.
    /// </summary>
    public void BindCounterHud(UIRect? template, UIRect? row, UIRect? dropDown)
    {
        RestoreCinematicCounterVisibility();
        team_counter_template = template;
        container = row;
        drop_down = dropDown;
        ResizeTeamCounter();
        RefileFirstMembers();
        RefreshCinematicCounterVisibility();
    }

    private static void OnRegistered(AiEnums.Team team, bool added)
    {
        var register = instance;
        if (register != null && register!.team_counter_template != null
            && !(team_counter.TryGetValue(team, out var counter) && IsValidCounter(counter)))
        {
            CreateTeamCounter(register, team);
        }
        else if (added)
        {
            UpdateTeamCounter(team);
        }
    }

    private static void CreateTeamCounter(AiRegister register, AiEnums.Team team)
    {
        RemoveCounterEntry(team);
        var template = register.team_counter_template!;
        var original = template.SceneObject;
        if (original.SourceTemplate is null)
        {
            if (!warnedUncopyableTemplate)
            {
                warnedUncopyableTemplate = true;
                Log.Warning($"Team counter template '{original.Name}' was not built from an object template; no team counters are shown.");
            }
            return;
        }
        var parent = template.Transform.Parent;
        SceneObject copy;
        using (EngineObject.PresentationIds())
        {
            copy = SceneObject.Instantiate(original, parent);
        }
        var segment = copy.GetComponent<TeamSegment>();
        if (segment == null || segment!.rt == null)
        {
            if (!warnedUncopyableTemplate)
            {
                warnedUncopyableTemplate = true;
                Log.Warning($"Team counter template '{original.Name}' has no counter rectangle; no team counters are shown.");
            }
            EngineObject.Destroy(copy);
            return;
        }
        team_counter[team] = segment;
        counterOrder.Add(team);
        segment.rt!.Transform.LocalScale = template.Transform.LocalScale;
        copy.SetActive(true);
        ResizeTeamCounter();
    }

    private static void RemoveTeamCounter(AiEnums.Team team)
    {
        if (team_counter.TryGetValue(team, out var counter) && IsValidCounter(counter))
        {
            EngineObject.Destroy(counter.SceneObject);
        }
        RemoveCounterEntry(team);
        ResizeTeamCounter();
    }

    private static void RemoveCounterEntry(AiEnums.Team team)
    {
        if (team_counter.Remove(team))
        {
            counterOrder.Remove(team);
        }
    }

    /// <summary>Shows the team's member count in its colour on its counter; nothing without a valid counter or a list.</summary>
    public static void UpdateTeamCounter(AiEnums.Team team)
    {
        if (!team_counter.TryGetValue(team, out var counter) || !IsValidCounter(counter)
            || !team_dictionary.TryGetValue(team, out var list))
        {
            return;
        }
        counter.SetTeam(team);
        if (counter.img != null && team_color.TryGetValue(team, out var color))
        {
            counter.img!.Color = color;
        }
        if (counter.t != null)
        {
            counter.t!.Text = CountText(list.Count);
        }
    }

    // PERF: every arrival and death updates a counter. The numbers up to 4096 are made once, and all those below a
    // count when the count is first shown: a team fills as it spawns, so its deaths in battle find theirs made.
    private static readonly string?[] countTexts = new string?[4097];
    private static int countTextsMade;

    private static string CountText(int count)
    {
        if ((uint)count >= (uint)countTexts.Length)
        {
            return count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        for (; countTextsMade <= count; countTextsMade++)
        {
            countTexts[countTextsMade] = countTextsMade.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return countTexts[count]!;
    }

    private static T? Live<T>(T? o) where T : EngineObject => o == null ? null : o;

    // After a scene unload: counters, template, row and drop-down of the unloaded scene are let go, so nothing keeps
    // it reachable, and teams whose counter went with it get one from a template that is still there.
    private static void ForgetUnloadedCounterHud()
    {
        PruneInvalidCounters();
        var register = instance;
        if (register == null)
        {
            return;
        }
        // A destroyed object compares as absent but is still held: drop the references themselves.
        register!.team_counter_template = Live(register.team_counter_template);
        register.container = Live(register.container);
        register.drop_down = Live(register.drop_down);
        if (register.cinematicHiddenCounterRoot == null)
        {
            register.cinematicHiddenCounterRoot = null;
            register.cinematicCounterWasActive = false;
        }
        if (register.team_counter_template != null)
        {
            RefileFirstMembers();
            ResizeTeamCounter();
        }
    }

    /// <summary>Drops the counters that are no longer valid from <see cref="team_counter"/>.</summary>
    public static void PruneInvalidCounters()
    {
        invalidCounterTeams.Clear();
        foreach (var entry in team_counter)
        {
            if (!IsValidCounter(entry.Value))
            {
                invalidCounterTeams.Add(entry.Key);
            }
        }
        for (int i = 0; i < invalidCounterTeams.Count; i++)
        {
            RemoveCounterEntry(invalidCounterTeams[i]);
        }
    }

    /// <summary>
    /// Prunes invalid counters and lays the rest out in creation order, in centred rows of
    /// <see cref="CountersPerRow"/> below the template's height; nothing without a registry or a template.
    /// </summary>
    public static void ResizeTeamCounter()
    {
        var register = instance;
        if (register == null || register!.team_counter_template == null)
        {
            return;
        }
        PruneInvalidCounters();
        float top = register.team_counter_template!.AnchoredPosition.Y;
        int total = counterOrder.Count;
        int c = 0;
        int r = 0;
        for (int i = 0; i < total; i++)
        {
            if (c == CountersPerRow)
            {
                c = 0;
                r++;
            }
            int n = Math.Min(total - CountersPerRow * r, CountersPerRow);
            float x = x_width * (c - n / 2) + (n % 2 == 0 ? x_width / 2f : 0f) + x_offset;
            float y = top - y_height * r;
            var team = counterOrder[i];
            team_counter[team].rt!.AnchoredPosition = new Vector2(x, y);
            UpdateTeamCounter(team);
            c++;
        }
    }

    // The hook the cinema HUD and the HUD visibility toggle call through core.
    private static void RefreshCinematicCounterVisibilityOnInstance()
    {
        var register = instance;
        if (register != null)
        {
            register!.RefreshCinematicCounterVisibility();
        }
    }

    /// <summary>
    /// Hides the counter row while the director films in mode 2 or the HUD visibility toggle hides the counter,
    /// remembering whether it was active; restores it otherwise. Only the live registry acts.
    /// </summary>
    public void RefreshCinematicCounterVisibility()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }
        var root = container == null ? null : container!.SceneObject;
        bool visible = TeamCounterHooks.CinematicMode != 2 && !VisibilityToggle.HidesTeamCounter;
        if (cinematicHiddenCounterRoot != null && (visible || !ReferenceEquals(cinematicHiddenCounterRoot, root)))
        {
            RestoreCinematicCounterVisibility();
        }
        if (visible || root is null)
        {
            return;
        }
        if (cinematicHiddenCounterRoot == null)
        {
            cinematicHiddenCounterRoot = root;
            cinematicCounterWasActive = root.ActiveSelf;
        }
        if (root.ActiveSelf)
        {
            root.SetActive(false);
        }
    }

    /// <summary>Puts a counter row this registry hid back in its remembered active state, and forgets it.</summary>
    public void RestoreCinematicCounterVisibility()
    {
        var root = cinematicHiddenCounterRoot;
        bool wasActive = cinematicCounterWasActive;
        cinematicHiddenCounterRoot = null;
        cinematicCounterWasActive = false;
        if (root != null && root!.ActiveSelf != wasActive)
        {
            root.SetActive(wasActive);
        }
    }

    protected override void OnEnable()
    {
        RefreshCinematicCounterVisibility();
    }

    protected override void Update()
    {
        if (drop_down == null)
        {
            return;
        }
        var hud = CinematicPlayerHud.Active;
        bool show = GameState.activePlayer && (hud == null || hud!.HudState == 0);
        var o = drop_down!.SceneObject;
        if (o.ActiveSelf != show)
        {
            o.SetActive(show);
        }
    }

    protected override void LateUpdate()
    {
        if (counterOrder.Count == 0)
        {
            return;
        }
        var view = ActiveCameraRegistry.GetMostRecentCamera() ?? Camera.Main;
        // PERF: index loop over the creation-order list; no dictionary enumeration per frame.
        for (int i = 0; i < counterOrder.Count; i++)
        {
            if (team_counter.TryGetValue(counterOrder[i], out var counter) && IsValidCounter(counter))
            {
                counter.UpdateCompass(view);
            }
        }
    }
}
