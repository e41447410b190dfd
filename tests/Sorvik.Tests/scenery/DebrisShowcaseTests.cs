/*
 * Checks where DebrisShowcase.Layout puts ten crates for 35 camera poses, five positions by seven
 * yaws. Each test rebuilds the layout from the pose alone, so no state passes between them. One
 * measures the crates along the view direction and against each other. The other spreads the
 * scatter allowance around every spot and compares the resulting ground span with the grid of
 * rubble cells.
 */
using System.Numerics;
using Sorvik.App;
using Sorvik.Scenery;

namespace Sorvik.Tests.Scenery;

/// <summary>Where the debris showcase stands its crates: before the camera, blown ones behind, their debris in one rubble cell.</summary>
public sealed class DebrisShowcaseTests
{
    private const int Crates = 10;

    // Cameras at a cell's corner, middle and edges (and the field map's own), looking every way.
    public static TheoryData<float, float, float> Cameras()
    {
        var data = new TheoryData<float, float, float>();
        (float, float)[] eyes = [(-12f, -92f), (0.3f, 0.3f), (8f, 8f), (15.7f, 3f), (-3f, -30.1f)];
        foreach (var (x, z) in eyes)
        {
            foreach (float yaw in new[] { 0f, 18f, 90f, 135f, 200f, 270f, 333f })
            {
                data.Add(x, z, yaw);
            }
        }
        return data;
    }

    /// <summary>
    /// Yaw is in degrees: 0 looks along +Z and 90 along +X. The result is level and of unit length,
    /// so a dot product with it reads as metres ahead.
    /// </summary>
    private static Vector3 Forward(float yaw) => new(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));

    [Theory]
    [MemberData(nameof(Cameras))]
    public void TheCratesStandBeforeTheCameraWithTheBlownOnesBehindTheKnockedOnes(float x, float z, float yaw)
    {
        var eye = new Vector3(x, 1.7f, z);
        var forward = Forward(yaw);
        var spots = DebrisShowcase.Layout(eye, forward, Crates);

        // The infinities are start values that the first measured crate of each kind replaces.
        float nearestKnocked = float.PositiveInfinity, farthestKnocked = float.NegativeInfinity, nearestBlown = float.PositiveInfinity;
        for (int i = 0; i < spots.Length; i++)
        {
            // Forward has no Y part, so the camera's 1.7 m height drops out of this distance.
            float ahead = Vector3.Dot(spots[i] - eye, forward);
            // Odd indices are the crates to be blown up, even ones those to be knocked.
            if ((i & 1) == 1)
            {
                nearestBlown = MathF.Min(nearestBlown, ahead);
            }
            else
            {
                nearestKnocked = MathF.Min(nearestKnocked, ahead);
                farthestKnocked = MathF.Max(farthestKnocked, ahead);
            }
        }
        Assert.True(nearestKnocked >= DebrisShowcase.NearestAhead - 1e-3f, $"the nearest crate is {nearestKnocked:0.00} m before the camera");
        Assert.True(nearestBlown > farthestKnocked + 1f, $"blown crates from {nearestBlown:0.00} m, knocked ones to {farthestKnocked:0.00} m");
        // Ranks of five, 1.4 m apart: no two crates (a metre wide) share ground.
        for (int i = 0; i < spots.Length; i++)
        {
            for (int j = i + 1; j < spots.Length; j++)
            {
                Assert.True(Vector3.Distance(spots[i], spots[j]) >= 1.39f, $"crates {i} and {j} stand {Vector3.Distance(spots[i], spots[j]):0.00} m apart");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void TheGroundTheDebrisIsAllowedForLiesInOneRubbleCell(float x, float z, float yaw)
    {
        var forward = Forward(yaw);
        // The sign of this vector does not matter, because the offsets below are taken to both
        // sides.
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var spots = DebrisShowcase.Layout(new Vector3(x, 1.7f, z), forward, Crates);
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var spot in spots)
        {
            // A rectangle's extremes along X and Z fall on its corners however it is turned, so
            // four corners per spot are enough.
            foreach (float along in new[] { -DebrisShowcase.ScatterBehind, DebrisShowcase.ScatterAhead })
            {
                foreach (float aside in new[] { -DebrisShowcase.ScatterAside, DebrisShowcase.ScatterAside })
                {
                    var p = spot + forward * along + right * aside;
                    min = Vector2.Min(min, new Vector2(p.X, p.Z));
                    max = Vector2.Max(max, new Vector2(p.X, p.Z));
                }
            }
        }
        const float cell = SceneryRubble.PatchSize;
        for (int axis = 0; axis < 2; axis++)
        {
            float low = axis == 0 ? min.X : min.Y, high = axis == 0 ? max.X : max.Y;
            // Floor also rounds down below zero: with a cell of 10, a span of -7..1 has its middle
            // at -3 and its cell starts at -10.
            float start = MathF.Floor((low + high) * 0.5f / cell) * cell;
            // A span that fits lies inside the cell holding its middle; a wider one spills out as little on either side.
            float spill = MathF.Max(0f, (high - low - cell) * 0.5f);
            // With no spill the span must lie inside the cell; a wider one passes only when
            // centred on it, give or take the rounding slack.
            Assert.True(low >= start - spill - 1e-3f && high <= start + cell + spill + 1e-3f,
                $"axis {axis}: the debris spans {low:0.00}..{high:0.00}, the cell {start}..{start + cell}");
        }
    }
}
