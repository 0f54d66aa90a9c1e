// Where the shots are, for rays and trigger volumes: a grid of columns over the ground plane, rebuilt
// from the shots' places whenever one has moved. Shots stay out of Jitter's tree, whose constant
// reinsertion of two hundred fast bodies cost more than all other queries. No allocation once sized.
using System.Numerics;

namespace Splashdown.Engine.Physics;

internal sealed class ShotGrid
{
    const int MaxCells = 64; // per side
    float cell = 4f;
    float minX, minZ;
    int nx, nz;
    // Sized for the largest grid at once: growing them as the shots spread would allocate mid-fight.
    readonly int[] start = new int[MaxCells * MaxCells + 1];
    readonly int[] fill = new int[MaxCells * MaxCells];
    PhysicsBody[] items = new PhysicsBody[512];

    public bool Dirty = true;

    public int Count { get; private set; }

    /// <summary>Sorts the shots into columns; each goes into every column its sphere reaches.</summary>
    public void Build(List<PhysicsBody> bodies)
    {
        Dirty = false;
        float x0 = float.PositiveInfinity, z0 = float.PositiveInfinity, x1 = float.NegativeInfinity, z1 = float.NegativeInfinity;
        int shots = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.Projectile) continue;
            var p = b.Body.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Z)) continue;
            x0 = MathF.Min(x0, p.X - b.Radius);
            z0 = MathF.Min(z0, p.Z - b.Radius);
            x1 = MathF.Max(x1, p.X + b.Radius);
            z1 = MathF.Max(z1, p.Z + b.Radius);
            shots++;
        }
        Count = shots;
        if (shots == 0) return;
        cell = MathF.Max(4f, MathF.Max(x1 - x0, z1 - z0) / MaxCells);
        minX = x0;
        minZ = z0;
        nx = Math.Clamp((int)((x1 - x0) / cell) + 1, 1, MaxCells);
        nz = Math.Clamp((int)((z1 - z0) / cell) + 1, 1, MaxCells);
        int cells = nx * nz;
        Array.Clear(start, 0, cells + 1);
        int total = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                if (!b.Projectile) continue;
                var p = b.Body.Position;
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Z)) continue;
                Range(p.X - b.Radius, p.X + b.Radius, p.Z - b.Radius, p.Z + b.Radius, out int ix0, out int ix1, out int iz0, out int iz1);
                for (int iz = iz0; iz <= iz1; iz++)
                    for (int ix = ix0; ix <= ix1; ix++)
                    {
                        int c = iz * nx + ix;
                        if (pass == 0)
                        {
                            start[c + 1]++;
                            total++;
                        }
                        else items[fill[c]++] = b;
                    }
            }
            if (pass == 0)
            {
                for (int c = 0; c < cells; c++) start[c + 1] += start[c];
                Array.Copy(start, fill, cells);
                if (items.Length < total) items = new PhysicsBody[Math.Max(total, items.Length * 2)];
            }
        }
    }

    void Range(float x0, float x1, float z0, float z1, out int ix0, out int ix1, out int iz0, out int iz1)
    {
        ix0 = Math.Clamp((int)MathF.Floor((x0 - minX) / cell), 0, nx - 1);
        ix1 = Math.Clamp((int)MathF.Floor((x1 - minX) / cell), 0, nx - 1);
        iz0 = Math.Clamp((int)MathF.Floor((z0 - minZ) / cell), 0, nz - 1);
        iz1 = Math.Clamp((int)MathF.Floor((z1 - minZ) / cell), 0, nz - 1);
    }

    /// <summary>Adds to <paramref name="into"/> each shot in a column the box reaches (once each).</summary>
    public void Query(Vector3 min, Vector3 max, List<PhysicsBody> into)
    {
        if (Count == 0) return;
        if (max.X < minX || max.Z < minZ || min.X > minX + nx * cell || min.Z > minZ + nz * cell) return;
        Range(min.X, max.X, min.Z, max.Z, out int ix0, out int ix1, out int iz0, out int iz1);
        for (int iz = iz0; iz <= iz1; iz++)
            for (int ix = ix0; ix <= ix1; ix++)
            {
                int c = iz * nx + ix;
                for (int k = start[c]; k < start[c + 1]; k++)
                {
                    var b = items[k];
                    var p = b.Body.Position;
                    if (p.Y + b.Radius < min.Y || p.Y - b.Radius > max.Y) continue;
                    if (!into.Contains(b)) into.Add(b);
                }
            }
    }

    /// <summary>Steps through the columns the ray crosses, nearest first, until <paramref name="visit"/>'s best distance is passed.</summary>
    public void Ray<T>(Vector3 origin, Vector3 dir, ref T visit) where T : struct, IShotVisitor
    {
        if (Count == 0) return;
        // Clip to the grid's rectangle.
        float t0 = 0, t1 = visit.Best;
        float gx1 = minX + nx * cell, gz1 = minZ + nz * cell;
        if (!Clip(origin.X, dir.X, minX, gx1, ref t0, ref t1) || !Clip(origin.Z, dir.Z, minZ, gz1, ref t0, ref t1)) return;
        float px = origin.X + dir.X * t0, pz = origin.Z + dir.Z * t0;
        int ix = Math.Clamp((int)MathF.Floor((px - minX) / cell), 0, nx - 1);
        int iz = Math.Clamp((int)MathF.Floor((pz - minZ) / cell), 0, nz - 1);
        int sx = dir.X > 0 ? 1 : -1, sz = dir.Z > 0 ? 1 : -1;
        float dx = MathF.Abs(dir.X) > 1e-12f ? cell / MathF.Abs(dir.X) : float.PositiveInfinity;
        float dz = MathF.Abs(dir.Z) > 1e-12f ? cell / MathF.Abs(dir.Z) : float.PositiveInfinity;
        float nextX = MathF.Abs(dir.X) > 1e-12f ? ((minX + (ix + (sx > 0 ? 1 : 0)) * cell) - origin.X) / dir.X : float.PositiveInfinity;
        float nextZ = MathF.Abs(dir.Z) > 1e-12f ? ((minZ + (iz + (sz > 0 ? 1 : 0)) * cell) - origin.Z) / dir.Z : float.PositiveInfinity;
        float enter = t0;
        while (enter <= visit.Best && enter <= t1)
        {
            int c = iz * nx + ix;
            for (int k = start[c]; k < start[c + 1]; k++) visit.Visit(items[k]);
            if (nextX < nextZ)
            {
                enter = nextX;
                nextX += dx;
                ix += sx;
                if ((uint)ix >= (uint)nx) return;
            }
            else
            {
                enter = nextZ;
                nextZ += dz;
                iz += sz;
                if ((uint)iz >= (uint)nz) return;
            }
        }
    }

    static bool Clip(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }
}

/// <summary>Tests the shots a ray passes; <see cref="Best"/> is the nearest hit so far.</summary>
internal interface IShotVisitor
{
    float Best { get; }

    void Visit(PhysicsBody shot);
}
