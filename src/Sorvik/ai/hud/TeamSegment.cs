using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;

namespace Sorvik.Ai.Hud;

/// <summary>
/// One team counter of the HUD: a badge in the team's colour with the number of the team's registered target
/// points, and a compass whose indicator runs around the rim of <see cref="compassTrack"/> toward the team as
/// seen from the current camera. A large team's compass points at its densest cell, a small one's at its
/// nearest member with hysteresis. The focus is recomputed at most every <see cref="focusRefreshInterval"/>
/// (unscaled time) unless the camera, the excluded soldier, the roster size or the chosen member changes; in
/// between a frame re-reads the chosen member's position and smooths the angle. Main thread, late step.
/// </summary>
public sealed class TeamSegment : Component
{
    /// <summary>The counter's rectangle.</summary>
    public UIRect? rt;

    /// <summary>The badge image, coloured in the team's colour.</summary>
    public Image? img;

    /// <summary>The member count.</summary>
    public Label? t;

    /// <summary>The rectangle the indicator runs around.</summary>
    public UIRect? compassTrack;

    /// <summary>The compass indicator (an arrow whose picture points down before it is turned).</summary>
    public UIRect? compassIndicator;

    /// <summary>Teams of more members than this point at their densest cell. Default 3.</summary>
    public int nearestTargetThreshold = 3;

    /// <summary>Edge of a density cell, metres. Default 10.</summary>
    public float densityCellSize = 10f;

    /// <summary>Seconds (unscaled) between focus refreshes, at least 0.05. Default 0.25.</summary>
    public float focusRefreshInterval = 0.25f;

    /// <summary>Share of the current member's distance another must be nearer by. Default 0.1.</summary>
    public float nearestTargetHysteresisFraction = 0.1f;

    /// <summary>Least distance, metres, another member must be nearer by. Default 1.</summary>
    public float nearestTargetMinimumHysteresis = 1f;

    /// <summary>Superellipse exponent of the track's rim (4 a rounded rectangle). Default 4.</summary>
    public float compassRoundness = 4f;

    /// <summary>Rate of the angle's exponential smoothing, per second. Default 14.</summary>
    public float directionSmoothing = 14f;

    /// <summary>Degrees added to the direction to turn the indicator's picture. Default 90.</summary>
    public float compassGraphicAngleOffset = 90f;

    /// <summary>The roster members considered at the last focus refresh.</summary>
    public readonly List<TargetPoint> teamTargets = new();

    /// <summary>Their positions at the last focus refresh.</summary>
    public readonly List<Vector3> teamPositions = new();

    /// <summary>The densest-cell solver of this compass.</summary>
    public readonly TeamCompassFocusSolver focusSolver = new();

    /// <summary>The team this compass follows; <see cref="AiEnums.Team.None"/> hides it.</summary>
    public AiEnums.Team compassTeam = AiEnums.Team.None;

    /// <summary>Where the compass points, world space.</summary>
    public Vector3 cachedFocusPosition;

    public bool hasCachedFocus;

    /// <summary>The focus is the nearest member rather than a dense cell.</summary>
    public bool isUsingNearestTarget;

    /// <summary>The member pointed at while <see cref="isUsingNearestTarget"/>.</summary>
    public TargetPoint? selectedNearestTarget;

    public Camera? lastFocusCamera;

    public TargetPoint? lastExcludedTarget;

    /// <summary>Unscaled time of the next focus refresh.</summary>
    public float nextFocusRefreshTime;

    /// <summary>Roster size at the last refresh; −1 before the first.</summary>
    public int lastRosterCount = -1;

    /// <summary>The smoothed screen angle, degrees (0 right, 90 ahead).</summary>
    public float smoothedDirectionAngle;

    public bool hasSmoothedDirection;

    /// <summary>Follows <paramref name="team"/>; a change forgets the focus, the pick and the smoothing.</summary>
    public void SetTeam(AiEnums.Team team)
    {
        if (team == compassTeam)
        {
            return;
        }
        compassTeam = team;
        focusSolver.Reset();
        hasCachedFocus = false;
        isUsingNearestTarget = false;
        selectedNearestTarget = null;
        lastFocusCamera = null;
        lastExcludedTarget = null;
        nextFocusRefreshTime = 0f;
        lastRosterCount = -1;
        hasSmoothedDirection = false;
    }

    /// <summary>The target point of the player-controlled soldier (never pointed at), or null.</summary>
    public static TargetPoint? GetActivePlayerTarget()
    {
        var target = TeamCounterHooks.Sources?.ControlledTargetPoint as TargetPoint;
        return target == null ? null : target;
    }

    /// <summary>Turns and places the indicator toward the team as seen from <paramref name="viewCamera"/>, or hides it.</summary>
    public void UpdateCompass(Camera? viewCamera)
    {
        if (compassTrack == null || compassIndicator == null || compassTeam == AiEnums.Team.None)
        {
            SetCompassVisible(false);
            return;
        }
        AiRegister.team_dictionary.TryGetValue(compassTeam, out var roster);
        int size = roster?.Count ?? 0;
        var excluded = GetActivePlayerTarget();
        Transform? view = viewCamera == null ? null : viewCamera!.Transform;
        var cameraPosition = view is null ? Vector3.Zero : view.Position;
        bool cameraOk = view is not null && TeamCompassMath.IsFinite(cameraPosition);
        bool changed = !ReferenceEquals(viewCamera, lastFocusCamera) || !ReferenceEquals(excluded, lastExcludedTarget);
        bool lost = isUsingNearestTarget && !IsSelectedNearestTargetAvailable(roster, excluded);
        float now = Time.UnscaledTime;
        if (cameraOk && (lost || changed || size != lastRosterCount || now >= nextFocusRefreshTime))
        {
            if (changed)
            {
                selectedNearestTarget = null;
                hasSmoothedDirection = false;
            }
            RefreshFocus(roster, cameraPosition, excluded);
            lastFocusCamera = viewCamera;
            lastExcludedTarget = excluded;
            lastRosterCount = size;
            nextFocusRefreshTime = now + MathF.Max(focusRefreshInterval, 0.05f);
        }
        if (isUsingNearestTarget && selectedNearestTarget != null)
        {
            cachedFocusPosition = selectedNearestTarget!.Transform.Position;
            hasCachedFocus = TeamCompassMath.IsFinite(cachedFocusPosition);
        }
        if (cameraOk && hasCachedFocus && TeamCompassMath.TryGetPlanarDirection(view, cachedFocusPosition, out var direction))
        {
            float angle = TeamCompassMath.GetDirectionAngleDegrees(direction);
            if (!hasSmoothedDirection)
            {
                smoothedDirectionAngle = angle;
                hasSmoothedDirection = true;
            }
            else
            {
                float k = directionSmoothing <= 0f ? 1f : 1f - MathF.Exp(-directionSmoothing * Time.UnscaledDeltaTime);
                float delta = (angle - smoothedDirectionAngle) % 360f;
                if (delta < 0f)
                {
                    delta += 360f;
                }
                if (delta > 180f)
                {
                    delta -= 360f;
                }
                smoothedDirectionAngle += Math.Clamp(k, 0f, 1f) * delta;
            }
            float s = smoothedDirectionAngle * (MathF.PI / 180f);
            var half = compassTrack!.Size * 0.5f;
            compassIndicator!.AnchoredPosition = TeamCompassMath.GetSuperellipsePerimeterPoint(new Vector2(MathF.Cos(s), MathF.Sin(s)), half, compassRoundness);
            float turn = (smoothedDirectionAngle + compassGraphicAngleOffset) * (MathF.PI / 180f);
            compassIndicator.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn);
            SetCompassVisible(true);
            return;
        }
        SetCompassVisible(false);
    }

    /// <summary>Shows or hides the indicator (only when that changes); hiding forgets the smoothed angle.</summary>
    public void SetCompassVisible(bool visible)
    {
        if (compassIndicator == null)
        {
            return;
        }
        var o = compassIndicator!.SceneObject;
        if (o.ActiveSelf != visible)
        {
            o.SetActive(visible);
        }
        if (!visible)
        {
            hasSmoothedDirection = false;
        }
    }

    /// <summary>
    /// The chosen member is still one to point at: present, active and enabled, of this team, not the excluded
    /// soldier, at a finite position and still in the non-empty roster.
    /// </summary>
    public bool IsSelectedNearestTargetAvailable(List<TargetPoint>? targets, TargetPoint? excludedTarget)
    {
        var selected = selectedNearestTarget;
        return selected != null
            && selected!.IsActiveAndEnabled
            && selected.team == compassTeam
            && !ReferenceEquals(selected, excludedTarget)
            && TeamCompassMath.IsFinite(selected.Transform.Position)
            && targets is { Count: > 0 }
            && InRoster(targets, selected);
    }

    // PERF: the team's membership set mirrors its list, so a large roster is not walked every frame.
    private bool InRoster(List<TargetPoint> targets, TargetPoint selected) =>
        AiRegister.team_dictionary.TryGetValue(compassTeam, out var list) && ReferenceEquals(list, targets)
            ? AiRegister.teamMembership.TryGetValue(compassTeam, out var set) && set.Contains(selected)
            : targets.Contains(selected);

    /// <summary>
    /// Collects the members to point at (live, of this team, not the excluded soldier, finite) and picks the
    /// focus: the densest cell for a team above the threshold when two members share a cell, else the nearest
    /// member to <paramref name="observerPosition"/>.
    /// </summary>
    public void RefreshFocus(List<TargetPoint>? targets, Vector3 observerPosition, TargetPoint? excludedTarget)
    {
        teamTargets.Clear();
        teamPositions.Clear();
        if (targets is not null)
        {
            for (int i = 0; i < targets.Count; i++)
            {
                var tp = targets[i];
                if (tp == null || !tp.IsActiveAndEnabled || tp.team != compassTeam || ReferenceEquals(tp, excludedTarget))
                {
                    continue;
                }
                var position = tp.Transform.Position;
                if (!TeamCompassMath.IsFinite(position))
                {
                    continue;
                }
                teamTargets.Add(tp);
                teamPositions.Add(position);
            }
        }
        if (teamTargets.Count == 0)
        {
            focusSolver.Reset();
            selectedNearestTarget = null;
            isUsingNearestTarget = false;
            hasCachedFocus = false;
            return;
        }
        if (teamTargets.Count > Math.Max(1, nearestTargetThreshold))
        {
            hasCachedFocus = focusSolver.TrySelectFocus(teamPositions, densityCellSize, out cachedFocusPosition);
            if (hasCachedFocus)
            {
                selectedNearestTarget = null;
                isUsingNearestTarget = false;
                return;
            }
        }
        else
        {
            focusSolver.Reset();
        }
        SelectNearestTarget(observerPosition);
    }

    /// <summary>Points at the member nearest to <paramref name="observerPosition"/>, with hysteresis against the current pick.</summary>
    public void SelectNearestTarget(Vector3 observerPosition)
    {
        isUsingNearestTarget = true;
        hasCachedFocus = TeamCompassNearestTargetSelector.TrySelect(
            teamTargets, selectedNearestTarget, observerPosition,
            nearestTargetHysteresisFraction, nearestTargetMinimumHysteresis, out selectedNearestTarget);
        if (hasCachedFocus && selectedNearestTarget != null)
        {
            cachedFocusPosition = selectedNearestTarget!.Transform.Position;
        }
    }
}
