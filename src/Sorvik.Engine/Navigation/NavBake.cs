using System.Numerics;

namespace Sorvik.Engine.Navigation;

/// <summary>
/// Bakes a walkable triangle mesh from a ground and solid boxes. The ground is cut into cells; each cell's
/// floor is the ground under its centre or the top of a box low enough to step onto, and it is walkable when
/// the slope is gentle, no neighbour floor is a ledge, nothing stands within the agent's height above it and
/// no unwalkable cell lies within the agent radius (erosion). Tiles of cells are baked on worker threads:
/// walkable cells are merged into flat-enough strips (convex quads whose sides may lean along a wall's staircase,
/// within the contour error and never over an unwalkable cell), and each strip becomes a fan of triangles whose
/// corners include every strip corner lying on its sides, so neighbouring strips (in one tile or two) share
/// their edges exactly and the welded mesh has no T-junctions. Corners sit on the ground or box top.
/// The welded mesh then loses the vertices that flat ground does not need (<see cref="NavMeshDecimator"/>):
/// each is folded into a neighbour where the new triangles cover the same area and keep to the surface.
/// The result depends only on the input and the settings, never on the thread count.
/// </summary>
public static class NavBake
{
    /// <summary>Bakes <paramref name="input"/> on up to <paramref name="threads"/> worker threads (0 or less: one per core).</summary>
    public static NavMeshData Bake(NavBakeInput input, NavBakeSettings? settings = null, int threads = 0, List<string>? warnings = null)
    {
        ArgumentNullException.ThrowIfNull(input);
        settings ??= NavBakeSettings.Default;
        settings.Validate();
        var job = new BakeJob(input, settings, warnings);
        job.Run(threads <= 0 ? Environment.ProcessorCount : threads);
        return job.Result!;
    }

    private sealed class BakeJob
    {
        private readonly NavBakeInput input;
        private readonly NavBakeSettings s;
        private readonly float cs;
        private readonly int nx, nz, tiles, tilesX, tilesZ, border;
        private readonly float slopeLimit;
        // Per cell: 1 when walkable after erosion; the floor height; 1 when the floor is a box top.
        private readonly byte[] walk;
        private readonly float[] floor;
        private readonly byte[] raised;
        private readonly byte[] cornerUsed;
        private readonly List<Box> boxes = new();
        private readonly List<int>[] tileBoxes;
        private readonly (int dx, int dz)[] erosion;
        private readonly List<Strip>[] tileStrips;
        private readonly TileOutput[] outputs;

        public NavMeshData? Result;

        public BakeJob(NavBakeInput input, NavBakeSettings settings, List<string>? warnings)
        {
            this.input = input;
            s = settings;
            cs = s.CellSize;
            nx = Math.Max(0, (int)MathF.Floor(input.Size.X / cs + 1e-3f));
            nz = Math.Max(0, (int)MathF.Floor(input.Size.Y / cs + 1e-3f));
            tilesX = (nx + s.TileCells - 1) / s.TileCells;
            tilesZ = (nz + s.TileCells - 1) / s.TileCells;
            tiles = tilesX * tilesZ;
            border = s.BorderCells;
            slopeLimit = MathF.Tan(s.MaxSlopeDegrees * MathF.PI / 180f);
            walk = new byte[nx * nz];
            floor = new float[nx * nz];
            raised = new byte[nx * nz];
            cornerUsed = new byte[(nx + 1) * (nz + 1)];
            tileBoxes = new List<int>[tiles];
            tileStrips = new List<Strip>[tiles];
            outputs = new TileOutput[tiles];
            for (int i = 0; i < tiles; i++)
            {
                tileBoxes[i] = new List<int>();
            }
            var offsets = new List<(int, int)>();
            int reach = (int)MathF.Ceiling(s.AgentRadius / cs) + 1;
            float r2 = s.AgentRadius * s.AgentRadius / (cs * cs);
            for (int dz = -reach; dz <= reach; dz++)
            {
                for (int dx = -reach; dx <= reach; dx++)
                {
                    // Distance from this cell's centre to the nearest point of the other cell's square.
                    float ex = MathF.Max(MathF.Abs(dx) - 0.5f, 0f), ez = MathF.Max(MathF.Abs(dz) - 0.5f, 0f);
                    if ((dx != 0 || dz != 0) && ex * ex + ez * ez < r2)
                    {
                        offsets.Add((dx, dz));
                    }
                }
            }
            erosion = offsets.ToArray();
            foreach (var o in input.Obstacles)
            {
                if (!o.IsValid)
                {
                    warnings?.Add($"Navigation bake left out '{o.Name}': its collision box has no usable size or rotation.");
                    continue;
                }
                var box = Box.From(o);
                int index = boxes.Count;
                boxes.Add(box);
                int cx0 = (int)MathF.Floor((box.MinX - input.Origin.X) / cs) - border, cx1 = (int)MathF.Floor((box.MaxX - input.Origin.X) / cs) + border;
                int cz0 = (int)MathF.Floor((box.MinZ - input.Origin.Z) / cs) - border, cz1 = (int)MathF.Floor((box.MaxZ - input.Origin.Z) / cs) + border;
                if (cx1 < 0 || cz1 < 0 || cx0 >= nx || cz0 >= nz)
                {
                    continue;
                }
                int tx0 = Math.Max(0, cx0 / s.TileCells), tx1 = Math.Min(tilesX - 1, Math.Max(0, cx1) / s.TileCells);
                int tz0 = Math.Max(0, cz0 / s.TileCells), tz1 = Math.Min(tilesZ - 1, Math.Max(0, cz1) / s.TileCells);
                for (int tz = tz0; tz <= tz1; tz++)
                {
                    for (int tx = tx0; tx <= tx1; tx++)
                    {
                        tileBoxes[tz * tilesX + tx].Add(index);
                    }
                }
            }
        }

        public void Run(int threads)
        {
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) };
            Parallel.For(0, tiles, options, RasteriseTile);
            Parallel.For(0, tiles, options, t => tileStrips[t] = MergeStrips(t));
            for (int t = 0; t < tiles; t++)
            {
                foreach (var r in tileStrips[t])
                {
                    cornerUsed[r.Z0 * (nx + 1) + r.L0] = 1;
                    cornerUsed[r.Z0 * (nx + 1) + r.R0] = 1;
                    cornerUsed[r.Z1 * (nx + 1) + r.L1] = 1;
                    cornerUsed[r.Z1 * (nx + 1) + r.R1] = 1;
                }
            }
            Parallel.For(0, tiles, options, t => outputs[t] = Triangulate(t));
            Result = Weld();
        }

        // ---- cells -------------------------------------------------------------------------------------------

        private float CellX(int i) => input.Origin.X + (i + 0.5f) * cs;
        private float CellZ(int j) => input.Origin.Z + (j + 0.5f) * cs;

        private void RasteriseTile(int tile)
        {
            int tx = tile % tilesX, tz = tile / tilesX;
            int x0 = tx * s.TileCells, z0 = tz * s.TileCells;
            int x1 = Math.Min(nx, x0 + s.TileCells), z1 = Math.Min(nz, z0 + s.TileCells);
            int wx0 = x0 - border, wz0 = z0 - border;
            int ww = x1 - x0 + 2 * border, wh = z1 - z0 + 2 * border;
            int cells = ww * wh;
            var ground = new float[cells];
            var surf = new float[cells];
            var pre = new byte[cells]; // 1 walkable before erosion
            var inMap = new bool[cells];
            var head = new int[cells];
            Array.Fill(head, -1);
            var next = new List<int>();
            var lo = new List<float>();
            var hi = new List<float>();
            foreach (int bi in tileBoxes[tile])
            {
                var b = boxes[bi];
                int cx0 = Math.Max(wx0, (int)MathF.Floor((b.MinX - input.Origin.X) / cs));
                int cx1 = Math.Min(wx0 + ww - 1, (int)MathF.Floor((b.MaxX - input.Origin.X) / cs));
                int cz0 = Math.Max(wz0, (int)MathF.Floor((b.MinZ - input.Origin.Z) / cs));
                int cz1 = Math.Min(wz0 + wh - 1, (int)MathF.Floor((b.MaxZ - input.Origin.Z) / cs));
                for (int j = cz0; j <= cz1; j++)
                {
                    for (int i = cx0; i <= cx1; i++)
                    {
                        float sx0 = input.Origin.X + i * cs, sz0 = input.Origin.Z + j * cs;
                        if (!b.OverlapsSquare(sx0, sz0, sx0 + cs, sz0 + cs))
                        {
                            continue;
                        }
                        int k = (j - wz0) * ww + (i - wx0);
                        next.Add(head[k]);
                        lo.Add(b.MinY);
                        hi.Add(b.MaxY);
                        head[k] = next.Count - 1;
                    }
                }
            }
            // Ground at the window's lattice corners, for the slope of each cell.
            var corner = new float[(ww + 1) * (wh + 1)];
            for (int cj = 0; cj <= wh; cj++)
            {
                for (int ci = 0; ci <= ww; ci++)
                {
                    corner[cj * (ww + 1) + ci] = input.GroundHeight(input.Origin.X + (wx0 + ci) * cs, input.Origin.Z + (wz0 + cj) * cs);
                }
            }
            for (int wj = 0; wj < wh; wj++)
            {
                for (int wi = 0; wi < ww; wi++)
                {
                    int k = wj * ww + wi;
                    int i = wx0 + wi, j = wz0 + wj;
                    if (i < 0 || j < 0 || i >= nx || j >= nz)
                    {
                        continue;
                    }
                    inMap[k] = true;
                    float x = CellX(i), z = CellZ(j);
                    float g = input.GroundHeight(x, z);
                    ground[k] = g;
                    int c0 = wj * (ww + 1) + wi, c1 = c0 + ww + 1;
                    float gx = (corner[c0 + 1] + corner[c1 + 1] - corner[c0] - corner[c1]) * 0.5f / cs;
                    float gz = (corner[c1] + corner[c1 + 1] - corner[c0] - corner[c0 + 1]) * 0.5f / cs;
                    bool steep = gx * gx + gz * gz > slopeLimit * slopeLimit;
                    float f = g;
                    bool blocked = false;
                    bool changed = true;
                    while (changed && !blocked)
                    {
                        changed = false;
                        for (int n = head[k]; n >= 0; n = next[n])
                        {
                            if (hi[n] <= f + 1e-4f || lo[n] > f + s.MaxClimb)
                            {
                                continue;
                            }
                            if (hi[n] <= f + s.MaxClimb)
                            {
                                f = hi[n];
                                changed = true;
                            }
                            else
                            {
                                blocked = true;
                                break;
                            }
                        }
                    }
                    if (!blocked)
                    {
                        for (int n = head[k]; n >= 0; n = next[n])
                        {
                            if (lo[n] > f + s.MaxClimb && lo[n] < f + s.AgentHeight)
                            {
                                blocked = true;
                                break;
                            }
                        }
                    }
                    bool isRaised = f > g + 1e-4f;
                    surf[k] = f;
                    pre[k] = (byte)(blocked || (steep && !isRaised) ? 0 : 1);
                }
            }
            // Ledges: a floor more than a climb above or below a neighbour's is no place to stand.
            var ledge = new byte[cells];
            for (int wj = 1; wj < wh - 1; wj++)
            {
                for (int wi = 1; wi < ww - 1; wi++)
                {
                    int k = wj * ww + wi;
                    if (pre[k] == 0)
                    {
                        continue;
                    }
                    if (IsLedge(k, k - 1) || IsLedge(k, k + 1) || IsLedge(k, k - ww) || IsLedge(k, k + ww))
                    {
                        ledge[k] = 1;
                    }
                }
            }
            bool IsLedge(int k, int n) => inMap[n] && pre[n] == 1 && MathF.Abs(surf[n] - surf[k]) > s.MaxClimb;
            for (int wj = border; wj < wh - border; wj++)
            {
                for (int wi = border; wi < ww - border; wi++)
                {
                    int k = wj * ww + wi;
                    int i = wx0 + wi, j = wz0 + wj;
                    int g = j * nx + i;
                    floor[g] = surf[k];
                    raised[g] = (byte)(surf[k] > ground[k] + 1e-4f ? 1 : 0);
                    bool ok = pre[k] == 1 && ledge[k] == 0;
                    for (int e = 0; ok && e < erosion.Length; e++)
                    {
                        int m = k + erosion[e].dz * ww + erosion[e].dx;
                        ok = inMap[m] && pre[m] == 1 && ledge[m] == 0;
                    }
                    walk[g] = (byte)(ok ? 1 : 0);
                }
            }
        }

        // ---- strips ------------------------------------------------------------------------------------------

        /// <summary>
        /// A convex quad of the lattice with horizontal bottom (z = Z0, x from L0 to R0) and top (z = Z1, x from
        /// L1 to R1) sides; its left and right sides are straight lines between those corners.
        /// </summary>
        private readonly record struct Strip(int Z0, int Z1, int L0, int R0, int L1, int R1, bool Raised)
        {
            public int Height => Z1 - Z0;
            /// <summary>The left side's x at lattice row <paramref name="z"/>, times <see cref="Height"/>.</summary>
            public long LeftScaled(int z) => (long)L0 * Height + (long)(L1 - L0) * (z - Z0);
            public long RightScaled(int z) => (long)R0 * Height + (long)(R1 - R0) * (z - Z0);
        }

        private readonly record struct RowRun(int A, int B); // cells [A, B) of one row

        /// <summary>
        /// Grows strips from the lowest free cell upwards, like rectangles, but lets each side lean to follow a
        /// wall's staircase: where the cell beyond a row's run is unwalkable, the side may cut into the run by up
        /// to the contour error, never beyond it; where that cell is walkable (a neighbour's floor), the side runs
        /// along the run's end exactly, so every strip shares whole edges with its neighbours. Strips never cover
        /// an unwalkable cell, so the erosion by the agent radius holds.
        /// </summary>
        private List<Strip> MergeStrips(int tile)
        {
            int tx = tile % tilesX, tz = tile / tilesX;
            int x0 = tx * s.TileCells, z0 = tz * s.TileCells;
            int x1 = Math.Min(nx, x0 + s.TileCells), z1 = Math.Min(nz, z0 + s.TileCells);
            int w = x1 - x0;
            int reach = (int)MathF.Ceiling(s.ContourError / cs) + 1; // how far a leaning side moves from one row to the next
            var taken = new bool[w * (z1 - z0)];
            var strips = new List<Strip>();
            var runs = new List<RowRun>();
            int max = s.MaxRectangleCells;
            for (int j = z0; j < z1; j++)
            {
                for (int i = x0; i < x1; i++)
                {
                    if (!Free(i, j))
                    {
                        continue;
                    }
                    byte kind = raised[j * nx + i];
                    int ie = i + 1;
                    while (ie < x1 && ie - i < max && Free(ie, j) && raised[j * nx + ie] == kind && Flat(i, j, ie + 1, j + 1))
                    {
                        ie++;
                    }
                    runs.Clear();
                    runs.Add(new RowRun(i, ie));
                    var strip = new Strip(j, j + 1, i, ie, i, ie, kind == 1);
                    for (int je = j + 1; je < z1 && je - j < max; je++)
                    {
                        var last = runs[^1];
                        int wallA = LeftWall(last.A, last.B, je, kind), wallB = RightWall(last.A, last.B, je, kind);
                        bool grown = false;
                        for (int c = 0; c < 4 && !grown; c++)
                        {
                            int a = (c & 2) == 0 ? wallA : last.A, bb = (c & 1) == 0 ? wallB : last.B;
                            if (a < 0 || bb < 0 || bb <= a || (c > 0 && a == wallA && bb == wallB && c != 0) || !RowFree(a, bb, je, kind))
                            {
                                continue;
                            }
                            var next = strip with { Z1 = je + 1, L1 = a, R1 = bb };
                            runs.Add(new RowRun(a, bb));
                            if (Fits(ref next, runs))
                            {
                                strip = next;
                                grown = true;
                            }
                            else
                            {
                                runs.RemoveAt(runs.Count - 1);
                            }
                        }
                        if (!grown)
                        {
                            break;
                        }
                    }
                    for (int r = 0; r < runs.Count; r++)
                    {
                        for (int cx = runs[r].A; cx < runs[r].B; cx++)
                        {
                            taken[(j + r - z0) * w + (cx - x0)] = true;
                        }
                    }
                    strips.Add(strip);
                }
            }
            return strips;

            bool Free(int i, int j) => i >= x0 && i < x1 && walk[j * nx + i] == 1 && !taken[(j - z0) * w + (i - x0)];
            bool RowFree(int ia, int ib, int j, byte kind)
            {
                for (int i = ia; i < ib; i++)
                {
                    if (!Free(i, j) || raised[j * nx + i] != kind)
                    {
                        return false;
                    }
                }
                return true;
            }
            // The left end of row j's free cells nearest the run [a, b) below, when it is close enough to lean to; else -1.
            int LeftWall(int a, int b, int j, byte kind)
            {
                if (Free(a, j) && raised[j * nx + a] == kind)
                {
                    int e = a;
                    while (e > a - reach && Free(e - 1, j) && raised[j * nx + e - 1] == kind)
                    {
                        e--;
                    }
                    return e > a - reach ? e : -1;
                }
                for (int e = a + 1; e < b && e <= a + reach; e++)
                {
                    if (Free(e, j) && raised[j * nx + e] == kind)
                    {
                        return e;
                    }
                }
                return -1;
            }
            int RightWall(int a, int b, int j, byte kind)
            {
                if (Free(b - 1, j) && raised[j * nx + b - 1] == kind)
                {
                    int e = b;
                    while (e < b + reach && Free(e, j) && raised[j * nx + e] == kind)
                    {
                        e++;
                    }
                    return e < b + reach ? e : -1;
                }
                for (int e = b - 1; e > a && e >= b - reach; e--)
                {
                    if (Free(e - 1, j) && raised[j * nx + e - 1] == kind)
                    {
                        return e;
                    }
                }
                return -1;
            }
        }

        /// <summary>
        /// Sets the strip's corners so that it lies within its rows' runs and strays from them only along walls,
        /// by no more than the contour error (measured square to the side), and checks that its surface stays
        /// within the deviation of every cell it covers. A corner may move in from its row's end along a wall
        /// so the side can pass the staircase's inner corners. False when no such strip exists.
        /// </summary>
        private bool Fits(ref Strip st, List<RowRun> runs)
        {
            int h = runs.Count, z0 = st.Z0, zl = z0 + h - 1;
            int cut = (int)MathF.Ceiling(s.ContourError / cs);
            RowRun first = runs[0], last = runs[^1];
            int l0 = -1, l1 = -1, r0 = -1, r1 = -1;
            int l0Max = LeftWallAt(first.A, z0) ? cut : 0, l1Max = LeftWallAt(last.A, zl) ? cut : 0;
            for (int d0 = 0; d0 <= l0Max && l0 < 0; d0++)
            {
                for (int d1 = 0; d1 <= l1Max && l0 < 0; d1++)
                {
                    if (SideFits(runs, z0, first.A + d0, last.A + d1, left: true))
                    {
                        (l0, l1) = (first.A + d0, last.A + d1);
                    }
                }
            }
            int r0Max = RightWallAt(first.B, z0) ? cut : 0, r1Max = RightWallAt(last.B, zl) ? cut : 0;
            for (int d0 = 0; d0 <= r0Max && r0 < 0 && l0 >= 0; d0++)
            {
                for (int d1 = 0; d1 <= r1Max && r0 < 0; d1++)
                {
                    if (SideFits(runs, z0, first.B - d0, last.B - d1, left: false))
                    {
                        (r0, r1) = (first.B - d0, last.B - d1);
                    }
                }
            }
            if (l0 < 0 || r0 < 0 || r0 - l0 < 1 || r1 - l1 < 1)
            {
                return false;
            }
            if (!Flat(st with { L0 = l0, L1 = l1, R0 = r0, R1 = r1 }, runs))
            {
                return false;
            }
            st = st with { L0 = l0, L1 = l1, R0 = r0, R1 = r1 };
            return true;
        }

        private bool LeftWallAt(int a, int j) => a == 0 || walk[j * nx + a - 1] == 0;
        private bool RightWallAt(int b, int j) => b == nx || walk[j * nx + b] == 0;

        /// <summary>True when the side from x = <paramref name="xBottom"/> to <paramref name="xTop"/> keeps to the runs as <see cref="Fits"/> asks.</summary>
        private bool SideFits(List<RowRun> runs, int z0, int xBottom, int xTop, bool left)
        {
            int h = runs.Count;
            float m = (xTop - xBottom) / (float)h;
            float slack = s.ContourError / cs * h * MathF.Sqrt(1 + m * m) + 1e-3f;
            for (int r = 0; r < h; r++)
            {
                int j = z0 + r;
                var run = runs[r];
                bool wall = left ? LeftWallAt(run.A, j) : RightWallAt(run.B, j);
                for (int z = r; z <= r + 1; z++)
                {
                    long x = (long)xBottom * h + (long)(xTop - xBottom) * z;
                    long d = left ? x - (long)run.A * h : (long)run.B * h - x;
                    if (d < 0 || (d > 0 && (!wall || d > slack)))
                    {
                        return false;
                    }
                }
            }
            return true;
        }

        /// <summary>True when every cell of the runs lies within the deviation of the surface spanned by the strip's corners.</summary>
        private bool Flat(in Strip st, List<RowRun> runs)
        {
            int h = st.Height;
            float h00 = CornerHeight(st.L0, st.Z0), h10 = CornerHeight(st.R0, st.Z0), h01 = CornerHeight(st.L1, st.Z1), h11 = CornerHeight(st.R1, st.Z1);
            for (int r = 0; r < runs.Count; r++)
            {
                int j = st.Z0 + r;
                float v = (r + 0.5f) / h;
                float left = st.L0 + (st.L1 - st.L0) * v, right = st.R0 + (st.R1 - st.R0) * v;
                for (int i = runs[r].A; i < runs[r].B; i++)
                {
                    float u = Math.Clamp((i + 0.5f - left) / (right - left), 0f, 1f);
                    float expect = (h00 * (1 - u) + h10 * u) * (1 - v) + (h01 * (1 - u) + h11 * u) * v;
                    if (MathF.Abs(floor[j * nx + i] - expect) > s.MaxSurfaceDeviation)
                    {
                        return false;
                    }
                }
            }
            return true;
        }

        /// <summary>True when every cell of the rectangle lies within the deviation of the surface spanned by its corners.</summary>
        private bool Flat(int x0, int z0, int x1, int z1)
        {
            float h00 = CornerHeight(x0, z0), h10 = CornerHeight(x1, z0), h01 = CornerHeight(x0, z1), h11 = CornerHeight(x1, z1);
            float w = x1 - x0, h = z1 - z0;
            for (int j = z0; j < z1; j++)
            {
                float v = (j + 0.5f - z0) / h;
                for (int i = x0; i < x1; i++)
                {
                    float u = (i + 0.5f - x0) / w;
                    float expect = (h00 * (1 - u) + h10 * u) * (1 - v) + (h01 * (1 - u) + h11 * u) * v;
                    if (MathF.Abs(floor[j * nx + i] - expect) > s.MaxSurfaceDeviation)
                    {
                        return false;
                    }
                }
            }
            return true;
        }

        /// <summary>
        /// Height of a lattice corner: the ground there when every walkable cell around it stands on the ground,
        /// else the highest floor of those cells. A function of the corner alone, so every rectangle and tile agrees.
        /// </summary>
        private float CornerHeight(int ix, int iz)
        {
            bool any = false, anyRaised = false;
            float top = float.MinValue;
            for (int dz = -1; dz <= 0; dz++)
            {
                for (int dx = -1; dx <= 0; dx++)
                {
                    int i = ix + dx, j = iz + dz;
                    if (i < 0 || j < 0 || i >= nx || j >= nz || walk[j * nx + i] == 0)
                    {
                        continue;
                    }
                    any = true;
                    int g = j * nx + i;
                    anyRaised |= raised[g] == 1;
                    top = MathF.Max(top, floor[g]);
                }
            }
            return any && anyRaised ? top : input.GroundHeight(input.Origin.X + ix * cs, input.Origin.Z + iz * cs);
        }

        // ---- triangles ---------------------------------------------------------------------------------------

        private sealed class TileOutput
        {
            // Vertex references: a lattice corner index (>= 0) or ~k for the k-th centre of this tile.
            public readonly List<long> Refs = new();
            public readonly List<Vector3> Centres = new();
        }

        private TileOutput Triangulate(int tile)
        {
            var output = new TileOutput();
            var ring = new List<long>();
            var splitter = new RingSplitter();
            int stride = nx + 1;
            foreach (var r in tileStrips[tile])
            {
                ring.Clear();
                // Clockwise seen from above (x right, z up): up the left side, along the top, down the right, back along the bottom.
                int h = r.Height;
                for (int j = r.Z0; j < r.Z1; j++) AddIfOnLattice(r.LeftScaled(j), h, j);
                for (int i = r.L1; i < r.R1; i++) AddIfUsed(i, r.Z1);
                for (int j = r.Z1; j > r.Z0; j--) AddIfOnLattice(r.RightScaled(j), h, j);
                for (int i = r.R0; i > r.L0; i--) AddIfUsed(i, r.Z0);
                if (ring.Count == 4)
                {
                    output.Refs.Add(ring[0]); output.Refs.Add(ring[1]); output.Refs.Add(ring[2]);
                    output.Refs.Add(ring[0]); output.Refs.Add(ring[2]); output.Refs.Add(ring[3]);
                    continue;
                }
                if (splitter.Triangulate(ring, stride, output.Refs))
                {
                    continue;
                }
                float mx = (r.L0 + r.R0 + r.L1 + r.R1) * 0.25f, mz = (r.Z0 + r.Z1) * 0.5f;
                float cx = input.Origin.X + mx * cs, cz = input.Origin.Z + mz * cs;
                float cy = r.Raised
                    ? floor[Math.Min(r.Z1 - 1, (int)mz) * nx + Math.Min(nx - 1, (int)mx)]
                    : input.GroundHeight(cx, cz);
                long centre = ~(long)output.Centres.Count;
                output.Centres.Add(new Vector3(cx, cy, cz));
                for (int k = 0; k < ring.Count; k++)
                {
                    output.Refs.Add(centre);
                    output.Refs.Add(ring[k]);
                    output.Refs.Add(ring[(k + 1) % ring.Count]);
                }
            }
            return output;

            // A leaning side passes lattice corners only where its scaled x divides evenly.
            void AddIfOnLattice(long scaledX, int height, int iz)
            {
                if (scaledX % height == 0)
                {
                    AddIfUsed((int)(scaledX / height), iz);
                }
            }

            void AddIfUsed(int ix, int iz)
            {
                int key = iz * stride + ix;
                if (cornerUsed[key] == 1)
                {
                    ring.Add(key);
                }
            }
        }

        /// <summary>
        /// Splits a strip's outline (a convex ring of lattice corners, clockwise, with the corners of its neighbours
        /// lying on its sides) into ring − 2 triangles without an added vertex: of all such splits, the one whose
        /// triangles have the least total perimeter, which keeps them as compact as the outline allows. A split
        /// never uses three corners of one side, so no triangle is flat.
        /// </summary>
        private sealed class RingSplitter
        {
            private float[] cost = new float[64];
            private int[] split = new int[64];
            private int[] px = new int[8], pz = new int[8];
            private int k;

            /// <summary>Appends the triangles of <paramref name="ring"/> to <paramref name="refs"/>; false (nothing appended) when no split exists.</summary>
            public bool Triangulate(List<long> ring, int stride, List<long> refs)
            {
                k = ring.Count;
                if (px.Length < k)
                {
                    px = new int[k * 2];
                    pz = new int[k * 2];
                }
                if (cost.Length < k * k)
                {
                    cost = new float[k * k * 2];
                    split = new int[k * k * 2];
                }
                for (int i = 0; i < k; i++)
                {
                    px[i] = (int)(ring[i] % stride);
                    pz[i] = (int)(ring[i] / stride);
                }
                for (int gap = 2; gap < k; gap++)
                {
                    for (int i = 0; i + gap < k; i++)
                    {
                        int j = i + gap;
                        float best = float.PositiveInfinity;
                        int at = -1;
                        for (int m = i + 1; m < j; m++)
                        {
                            float c = Cost(i, m) + Cost(m, j);
                            if (float.IsPositiveInfinity(c) || Collinear(i, m, j))
                            {
                                continue;
                            }
                            c += Length(i, m) + Length(m, j) + Length(i, j);
                            if (c < best)
                            {
                                best = c;
                                at = m;
                            }
                        }
                        cost[i * k + j] = best;
                        split[i * k + j] = at;
                    }
                }
                if (float.IsPositiveInfinity(cost[k - 1]))
                {
                    return false;
                }
                Emit(0, k - 1, ring, refs);
                return true;
            }

            private float Cost(int i, int j) => j - i < 2 ? 0f : cost[i * k + j];

            private float Length(int a, int b)
            {
                float dx = px[a] - px[b], dz = pz[a] - pz[b];
                return MathF.Sqrt(dx * dx + dz * dz);
            }

            private bool Collinear(int a, int b, int c) =>
                (long)(px[b] - px[a]) * (pz[c] - pz[a]) - (long)(pz[b] - pz[a]) * (px[c] - px[a]) == 0;

            private void Emit(int i, int j, List<long> ring, List<long> refs)
            {
                if (j - i < 2)
                {
                    return;
                }
                int m = split[i * k + j];
                refs.Add(ring[i]);
                refs.Add(ring[m]);
                refs.Add(ring[j]);
                Emit(i, m, ring, refs);
                Emit(m, j, ring, refs);
            }
        }

        private NavMeshData Weld()
        {
            int stride = nx + 1;
            var map = new int[(nx + 1) * (nz + 1)];
            Array.Fill(map, -1);
            var verts = new List<Vector3>();
            var tris = new List<int>();
            var centreBase = new int[32];
            foreach (var o in outputs)
            {
                if (centreBase.Length < o.Centres.Count)
                {
                    centreBase = new int[o.Centres.Count * 2];
                }
                Array.Fill(centreBase, -1, 0, o.Centres.Count);
                foreach (long r in o.Refs)
                {
                    int index;
                    if (r >= 0)
                    {
                        index = map[r];
                        if (index < 0)
                        {
                            int ix = (int)(r % stride), iz = (int)(r / stride);
                            index = map[r] = verts.Count;
                            verts.Add(new Vector3(input.Origin.X + ix * cs, CornerHeight(ix, iz), input.Origin.Z + iz * cs));
                        }
                    }
                    else
                    {
                        int c = (int)~r;
                        index = centreBase[c];
                        if (index < 0)
                        {
                            index = centreBase[c] = verts.Count;
                            verts.Add(o.Centres[c]);
                        }
                    }
                    tris.Add(index);
                }
            }
            if (s.FoldMaxEdge > 0f)
            {
                NavMeshDecimator.Run(verts, tris, SurfaceFits, s.FoldMaxSlimness, s.FoldMaxEdge);
            }
            return new NavMeshData(verts.ToArray(), tris.ToArray(), new byte[tris.Count / 3], input.ContentHash(s));
        }

        /// <summary>True when every walkable cell whose centre lies in the triangle (seen from above) has its floor within the surface deviation of the triangle.</summary>
        private bool SurfaceFits(Vector3 a, Vector3 b, Vector3 c)
        {
            float ox = input.Origin.X, oz = input.Origin.Z;
            int i0 = Math.Max(0, (int)MathF.Ceiling((MathF.Min(a.X, MathF.Min(b.X, c.X)) - ox) / cs - 0.5f - 1e-4f));
            int i1 = Math.Min(nx - 1, (int)MathF.Floor((MathF.Max(a.X, MathF.Max(b.X, c.X)) - ox) / cs - 0.5f + 1e-4f));
            int j0 = Math.Max(0, (int)MathF.Ceiling((MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) - oz) / cs - 0.5f - 1e-4f));
            int j1 = Math.Min(nz - 1, (int)MathF.Floor((MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) - oz) / cs - 0.5f + 1e-4f));
            float d = NavQuery.Cross2(a, b, c);
            if (MathF.Abs(d) < 1e-9f)
            {
                return false;
            }
            float inv = 1f / d, eps = 1e-5f;
            for (int j = j0; j <= j1; j++)
            {
                float pz = oz + (j + 0.5f) * cs;
                for (int i = i0; i <= i1; i++)
                {
                    int g = j * nx + i;
                    if (walk[g] == 0)
                    {
                        continue;
                    }
                    float px = ox + (i + 0.5f) * cs;
                    float wb = ((px - a.X) * (c.Z - a.Z) - (pz - a.Z) * (c.X - a.X)) * inv;
                    float wc = ((b.X - a.X) * (pz - a.Z) - (b.Z - a.Z) * (px - a.X)) * inv;
                    float wa = 1f - wb - wc;
                    if (wa < -eps || wb < -eps || wc < -eps)
                    {
                        continue;
                    }
                    float hgt = wa * a.Y + wb * b.Y + wc * c.Y;
                    if (MathF.Abs(floor[g] - hgt) > s.MaxSurfaceDeviation)
                    {
                        return false;
                    }
                }
            }
            return true;
        }
    }

    /// <summary>A box's footprint seen from above (its convex outline) and its height range.</summary>
    private sealed class Box
    {
        public float MinX, MaxX, MinY, MaxY, MinZ, MaxZ;
        public Vector2[] Hull = Array.Empty<Vector2>();

        public static Box From(in NavObstacle o)
        {
            var box = new Box { MinX = float.MaxValue, MinY = float.MaxValue, MinZ = float.MaxValue, MaxX = float.MinValue, MaxY = float.MinValue, MaxZ = float.MinValue };
            var pts = new Vector2[8];
            for (int i = 0; i < 8; i++)
            {
                var local = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * o.HalfExtents;
                var p = o.Center + Vector3.Transform(local, o.Rotation);
                box.MinX = MathF.Min(box.MinX, p.X); box.MaxX = MathF.Max(box.MaxX, p.X);
                box.MinY = MathF.Min(box.MinY, p.Y); box.MaxY = MathF.Max(box.MaxY, p.Y);
                box.MinZ = MathF.Min(box.MinZ, p.Z); box.MaxZ = MathF.Max(box.MaxZ, p.Z);
                pts[i] = new Vector2(p.X, p.Z);
            }
            box.Hull = ConvexHull(pts);
            return box;
        }

        /// <summary>Counter-clockwise hull (x right, y = world z up) by the monotone chain.</summary>
        private static Vector2[] ConvexHull(Vector2[] p)
        {
            Array.Sort(p, (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
            var h = new Vector2[p.Length * 2];
            int k = 0;
            for (int i = 0; i < p.Length; i++)
            {
                while (k >= 2 && Cross(h[k - 2], h[k - 1], p[i]) <= 1e-9f) k--;
                h[k++] = p[i];
            }
            for (int i = p.Length - 2, t = k + 1; i >= 0; i--)
            {
                while (k >= t && Cross(h[k - 2], h[k - 1], p[i]) <= 1e-9f) k--;
                h[k++] = p[i];
            }
            return h[..Math.Max(1, k - 1)];
        }

        private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

        /// <summary>True when the footprint overlaps the open square (touching along an edge does not count).</summary>
        public bool OverlapsSquare(float x0, float z0, float x1, float z1)
        {
            const float eps = 1e-4f;
            x0 += eps; z0 += eps; x1 -= eps; z1 -= eps;
            if (MaxX <= x0 || MinX >= x1 || MaxZ <= z0 || MinZ >= z1)
            {
                return false;
            }
            if (Hull.Length < 3)
            {
                return true;
            }
            for (int i = 0; i < Hull.Length; i++)
            {
                var a = Hull[i];
                var b = Hull[(i + 1) % Hull.Length];
                // Outside this edge when all four square corners lie to its right.
                if (Cross(a, b, new Vector2(x0, z0)) < 0 && Cross(a, b, new Vector2(x1, z0)) < 0
                    && Cross(a, b, new Vector2(x0, z1)) < 0 && Cross(a, b, new Vector2(x1, z1)) < 0)
                {
                    return false;
                }
            }
            return true;
        }
    }
}
