using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Rig;

namespace Sorvik.ContentGen.Animation;

/// <summary>
/// One body pose of the canonical rig as the clip builders describe it: the hips' offset and turn, local turns of
/// the spine, legs and fingers, and hand targets that a two-bone arm solver reaches. Targets are given in the chest
/// frame (the "Spine_03" joint), so a held weapon rides along with the breathing, bobbing torso.
/// </summary>
internal sealed class BodyPose
{
    public DVec3 HipsOffset;
    public DQuat HipsTurn = DQuat.Identity;
    public readonly Dictionary<string, DQuat> Local = new(StringComparer.Ordinal);

    /// <summary>Right hand: where the weapon's grip sits and which way the barrel and the weapon's top point (chest frame); none leaves the arm to <see cref="Local"/>.</summary>
    public (DVec3 Grip, DVec3 Barrel, DVec3 Up)? RightGrip;

    /// <summary>Left hand: the point it holds, its finger and palm directions (chest frame); none leaves the arm to <see cref="Local"/>.</summary>
    public (DVec3 Point, DVec3 Fingers, DVec3 Palm)? LeftHold;

    public void Turn(string bone, DQuat q) => Local[bone] = Local.TryGetValue(bone, out var old) ? old * q : q;
}

/// <summary>Solves <see cref="BodyPose"/>s into local bone rotations and positions of the canonical rig.</summary>
internal sealed class PoseSolver
{
    private readonly IReadOnlyList<RigBone> rig;
    private readonly Dictionary<string, int> index;

    public PoseSolver(IReadOnlyList<RigBone> rig)
    {
        this.rig = rig;
        index = rig.ToDictionary(b => b.Name, b => b.Index, StringComparer.Ordinal);
    }

    public IReadOnlyList<RigBone> Rig => rig;

    public int IndexOf(string name) => index[name];

    /// <summary>Local rotations (bind × turn) and local positions of every bone for the pose.</summary>
    public (DQuat[] Rotations, DVec3[] Positions) Solve(BodyPose pose)
    {
        int n = rig.Count;
        var local = new DQuat[n];
        var position = new DVec3[n];
        for (int i = 0; i < n; i++)
        {
            var b = rig[i];
            local[i] = b.BindRotation * (pose.Local.TryGetValue(b.Name, out var q) ? q : DQuat.Identity);
            position[i] = b.Parent < 0 ? b.BindPosition : b.BindPosition - rig[b.Parent].BindPosition;
        }
        int hips = index["Hips"];
        position[hips] += pose.HipsOffset;
        local[hips] = pose.HipsTurn * local[hips];
        var (wp, wr) = World(local, position);
        int chest = index["Spine_03"];
        if (pose.RightGrip is { } g)
        {
            var barrel = (wr[chest].Rotate(g.Barrel)).Normalized();
            var up = wr[chest].Rotate(g.Up);
            up = (up - DVec3.Dot(up, barrel) * barrel).Normalized();
            // The weapon holder turns weapon +Z onto hand +X and weapon +Y onto hand +Z.
            var handRot = DQuat.FromAxes(barrel, DVec3.Cross(up, barrel), up);
            var grip = wp[chest] + wr[chest].Rotate(g.Grip);
            var holder = rig[index["WeaponHolder_R"]].BindPosition - rig[index["Hand_R"]].BindPosition;
            var wrist = grip - handRot.Rotate(holder);
            SolveArm(local, position, "R", wrist, handRot, wp[chest] + wr[chest].Rotate(new DVec3(0.6, -0.6, -0.3)));
            (wp, wr) = World(local, position);
        }
        if (pose.LeftHold is { } h)
        {
            var point = wp[chest] + wr[chest].Rotate(h.Point);
            var fingers = wr[chest].Rotate(h.Fingers).Normalized();
            var palm = wr[chest].Rotate(h.Palm);
            palm = (palm - DVec3.Dot(palm, fingers) * fingers).Normalized();
            // Left hand in the bind pose: fingers along -X, palm along -Y.
            var x = fingers * -1;
            var y = palm * -1;
            var handRot = DQuat.FromAxes(x, y, DVec3.Cross(x, y));
            var holder = rig[index["WeaponHolder_L"]].BindPosition - rig[index["Hand_L"]].BindPosition;
            var wrist = point - handRot.Rotate(holder);
            SolveArm(local, position, "L", wrist, handRot, wp[chest] + wr[chest].Rotate(new DVec3(-0.6, -0.6, -0.3)));
        }
        return (local, position);
    }

    /// <summary>World positions and rotations from local ones.</summary>
    public (DVec3[] Positions, DQuat[] Rotations) World(DQuat[] local, DVec3[] position)
    {
        int n = rig.Count;
        var wp = new DVec3[n];
        var wr = new DQuat[n];
        for (int i = 0; i < n; i++)
        {
            int p = rig[i].Parent;
            if (p < 0)
            {
                wp[i] = position[i];
                wr[i] = local[i];
            }
            else
            {
                wp[i] = wp[p] + wr[p].Rotate(position[i]);
                wr[i] = (wr[p] * local[i]).Normalized();
            }
        }
        return (wp, wr);
    }

    /// <summary>Two-bone arm solve: shoulder and elbow turned so the wrist reaches <paramref name="wrist"/>, bending towards <paramref name="pole"/>; the hand takes <paramref name="handWorld"/>.</summary>
    private void SolveArm(DQuat[] local, DVec3[] position, string side, DVec3 wrist, DQuat handWorld, DVec3 pole)
    {
        var (wp, wr) = World(local, position);
        int s = index["Shoulder_" + side], e = index["Elbow_" + side], h = index["Hand_" + side];
        double upper = position[e].Length, lower = position[h].Length;
        var root = wp[s];
        var toWrist = wrist - root;
        double d = Math.Clamp(toWrist.Length, Math.Abs(upper - lower) + 1e-4, upper + lower - 1e-4);
        var dir = toWrist.Normalized();
        var bendHint = pole - root;
        var bend = (bendHint - DVec3.Dot(bendHint, dir) * dir).Normalized();
        double a = (upper * upper + d * d - lower * lower) / (2 * d);
        double hgt = Math.Sqrt(Math.Max(0, upper * upper - a * a));
        var elbow = root + dir * a + bend * hgt;
        var reach = root + dir * d;
        var bindDir = side == "R" ? DVec3.UnitX : -DVec3.UnitX;
        int parent = rig[s].Parent;
        // Shoulder: bind direction onto the elbow, the arm's front (bind +Z) towards the forearm.
        var upperDir = (elbow - root).Normalized();
        var forearm = reach - elbow;
        var upperWorld = Aim(bindDir, upperDir, DVec3.UnitZ, forearm - DVec3.Dot(forearm, upperDir) * upperDir);
        local[s] = Inverse(wr[parent]) * upperWorld;
        var lowerWorld = Aim(bindDir, forearm.Normalized(), DVec3.UnitZ, upperWorld.Rotate(DVec3.UnitZ));
        local[e] = Inverse(upperWorld) * lowerWorld;
        local[h] = Inverse(lowerWorld) * handWorld;
    }

    /// <summary>A rotation taking <paramref name="from"/> onto <paramref name="to"/> and the bind's <paramref name="fromUp"/> as near <paramref name="upHint"/> as it allows.</summary>
    private static DQuat Aim(DVec3 from, DVec3 to, DVec3 fromUp, DVec3 upHint)
    {
        var up = upHint - DVec3.Dot(upHint, to) * to;
        if (up.Length < 1e-6)
        {
            up = DVec3.UnitZ - DVec3.Dot(DVec3.UnitZ, to) * to;
        }
        if (up.Length < 1e-6)
        {
            up = DVec3.UnitY - DVec3.Dot(DVec3.UnitY, to) * to;
        }
        up = up.Normalized();
        var target = DQuat.FromAxes(to, up, DVec3.Cross(to, up));
        var source = DQuat.FromAxes(from, fromUp, DVec3.Cross(from, fromUp));
        return target * Inverse(source);
    }

    public static DQuat Inverse(DQuat q) => new(-q.X, -q.Y, -q.Z, q.W);
}
