using Sorvik.Ai;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Saves;

/// <summary>
/// Answers the messages a map package's objects send to the map's main controller: "CreateAI" makes a map object
/// a targetable member of a team with enemy teams, "PathToLocation" walks it to a point with a path agent,
/// "KillPathing" stops that walk, "KillAi" takes the targeting away again and "ProcessObject" hands an object the
/// map made later to the loader's adaptation. The loader puts one on the controller. Main thread only.
/// </summary>
public sealed partial class LegacyMapMessageProcessor : Component
{
    /// <summary>Every team by its enumeration name ("None" included), compared without regard to case.</summary>
    private static readonly Dictionary<string, AiEnums.Team> teamByName = BuildTeamLookup();

    /// <summary>The loader of the current map, set by the loader when it adds this processor.</summary>
    public LegacyAssetMapLoader? lmis;

    // Scratch lists of the handlers: messages come a few at a time, so one set serves them all.
    private readonly List<TargetPoint> targetPoints = new();
    private readonly List<SpatialGridEntity> gridEntities = new();
    private readonly List<EnemyTeamTracker> trackers = new();
    private readonly List<DecalSpawner> decalSpawners = new();

    /// <summary>A case-insensitive dictionary from each team's enumeration name to the team.</summary>
    public static Dictionary<string, AiEnums.Team> BuildTeamLookup()
    {
        var lookup = new Dictionary<string, AiEnums.Team>(StringComparer.OrdinalIgnoreCase);
        foreach (var team in Enum.GetValues<AiEnums.Team>())
        {
            lookup[team.ToString()] = team;
        }
        return lookup;
    }

    /// <summary>
    /// The team named by <paramref name="value"/> (trimmed, any case); false with None for blank or unknown text.
    /// "None" is a name like the others: it is found, and leaves an object untargetable without a warning.
    /// </summary>
    public static bool TryParseTeam(string? value, out AiEnums.Team team)
    {
        if (string.IsNullOrWhiteSpace(value) || !teamByName.TryGetValue(value.Trim(), out team))
        {
            team = AiEnums.Team.None;
            return false;
        }
        return true;
    }

    /// <summary>
    /// "CreateAI": [0] the map object, [1] the transform to aim at, [2] its team's name, [3] enemy team names
    /// separated by ",", [4] true for wound decals. A request of another shape is warned about and changes nothing.
    /// </summary>
    public void CreateAI(object? arr)
    {
        if (arr is not object?[] request || request.Length < 5 || request[0] is not SceneObject who || !who
            || request[1] is not Transform targetTransform || !targetTransform)
        {
            Log.Warning($"{Name}: CreateAI received an incomplete mod AI request.");
            return;
        }
        var teamText = request[2] as string;
        if (!TryParseTeam(teamText, out var team))
        {
            Log.Warning($"{who.Name}: CreateAI received an unknown team '{teamText}'. The object will not be targetable.");
        }

        var point = FindReusableTargetPoint(who, targetTransform);
        if (point.target is { } aimed && aimed && !ReferenceEquals(aimed, targetTransform))
        {
            point.ReleaseOwnedSpatialGridEntity();
        }
        point.Enabled = true;
        point.target = targetTransform;
        point.team = team;

        if (team != AiEnums.Team.None)
        {
            var entity = FindReusableTargetGridEntity(targetTransform, point) ?? targetTransform.SceneObject.AddComponent<SpatialGridEntity>();
            entity.Enabled = false;
            entity.entityType = SpatialGridEntity_Type.Target;
            entity.helperComponent = point;
            entity.cachedTeam = team;
            point.BindSpatialGridEntity(entity, true);
            entity.Enabled = true;
        }

        var tracker = FindReusableEnemyTracker(who);
        tracker.Enabled = true;
        tracker.Enemies.Clear();
        if (request[3] is string enemies && enemies.Length > 0)
        {
            foreach (var part in enemies.Split(','))
            {
                if (TryParseTeam(part, out var enemy) && enemy != AiEnums.Team.None && !tracker.Enemies.Contains(enemy))
                {
                    tracker.Enemies.Add(enemy);
                }
            }
        }

        if (request[4] is true)
        {
            KeepOneDecalSpawner(who);
        }
    }

    /// <summary>
    /// The target point <paramref name="who"/> keeps: the enabled one of its own that a grid entity on the aimed
    /// object already serves, else its first enabled one, else a new one. Every other target point it had is
    /// disabled, gives up its grid entity and is destroyed.
    /// </summary>
    public TargetPoint FindReusableTargetPoint(SceneObject who, Transform targetTransform)
    {
        TargetPoint? kept = null;
        gridEntities.Clear();
        targetTransform.SceneObject.GetComponents(gridEntities);
        foreach (var entity in gridEntities)
        {
            if (entity.helperComponent is TargetPoint served && Live(served) && served.IsAttached
                && ReferenceEquals(served.SceneObject, who) && served.Enabled)
            {
                kept = served;
                break;
            }
        }
        gridEntities.Clear();

        targetPoints.Clear();
        who.GetComponents(targetPoints);
        if (kept is null)
        {
            foreach (var point in targetPoints)
            {
                if (Live(point) && point.Enabled)
                {
                    kept = point;
                    break;
                }
            }
        }
        kept ??= who.AddComponent<TargetPoint>();
        foreach (var point in targetPoints)
        {
            if (!ReferenceEquals(point, kept) && Live(point))
            {
                RemoveTargetPoint(point);
            }
        }
        targetPoints.Clear();
        return kept;
    }

    /// <summary>The first target-type grid entity on <paramref name="targetTransform"/>'s object that serves no one or <paramref name="owner"/>; none when absent.</summary>
    public SpatialGridEntity? FindReusableTargetGridEntity(Transform targetTransform, TargetPoint owner)
    {
        gridEntities.Clear();
        targetTransform.SceneObject.GetComponents(gridEntities);
        SpatialGridEntity? found = null;
        foreach (var entity in gridEntities)
        {
            if (Live(entity) && entity.entityType == SpatialGridEntity_Type.Target
                && (entity.helperComponent is null || !entity.helperComponent || ReferenceEquals(entity.helperComponent, owner)))
            {
                found = entity;
                break;
            }
        }
        gridEntities.Clear();
        return found;
    }

    /// <summary>
    /// The enemy tracker <paramref name="who"/> keeps: its first enabled one (the disabled ones before it and every
    /// one after it are destroyed), or a new one.
    /// </summary>
    public EnemyTeamTracker FindReusableEnemyTracker(SceneObject who)
    {
        trackers.Clear();
        who.GetComponents(trackers);
        EnemyTeamTracker? kept = null;
        foreach (var tracker in trackers)
        {
            if (!Live(tracker))
            {
                continue;
            }
            if (kept is null && tracker.Enabled)
            {
                kept = tracker;
                continue;
            }
            tracker.Enabled = false;
            Destroy(tracker);
        }
        trackers.Clear();
        return kept ?? who.AddComponent<EnemyTeamTracker>();
    }

    /// <summary>"KillAi": every enemy tracker and every target point of the object is disabled and destroyed, with the grid entities the target points made.</summary>
    public void KillAi(SceneObject Requester)
    {
        ArgumentNullException.ThrowIfNull(Requester);
        trackers.Clear();
        Requester.GetComponents(trackers);
        foreach (var tracker in trackers)
        {
            if (Live(tracker))
            {
                tracker.Enabled = false;
                Destroy(tracker);
            }
        }
        trackers.Clear();
        targetPoints.Clear();
        Requester.GetComponents(targetPoints);
        foreach (var point in targetPoints)
        {
            if (Live(point))
            {
                RemoveTargetPoint(point);
            }
        }
        targetPoints.Clear();
    }

    /// <summary>"ProcessObject": the loader adapts <paramref name="Requester"/> and its hierarchy to the battle's rules, once.</summary>
    public void ProcessObject(SceneObject Requester)
    {
        ArgumentNullException.ThrowIfNull(Requester);
        if (lmis is null || !lmis)
        {
            throw new InvalidOperationException($"'{Requester.Name}' cannot be adapted: the map loader is gone.");
        }
        lmis.ProcessNewGameObject(Requester);
    }

    private void KeepOneDecalSpawner(SceneObject who)
    {
        decalSpawners.Clear();
        who.GetComponents(decalSpawners);
        bool first = true;
        foreach (var spawner in decalSpawners)
        {
            if (!Live(spawner))
            {
                continue;
            }
            if (first)
            {
                first = false;
                continue;
            }
            Destroy(spawner);
        }
        decalSpawners.Clear();
        if (first)
        {
            who.AddComponent<DecalSpawner>();
        }
    }

    private static void RemoveTargetPoint(TargetPoint point)
    {
        point.Enabled = false;
        point.ReleaseOwnedSpatialGridEntity();
        Destroy(point);
    }

    // Destroys are carried out at the end of the frame: one already asked for counts as gone.
    private static bool Live(EngineObject? o) => o is not null && o && !o.IsPendingDestroy;
}
