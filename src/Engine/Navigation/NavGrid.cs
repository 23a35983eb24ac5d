using System.Numerics;

namespace Engine.Navigation;

/// <summary>The cells of the navigation grid and the searches over them.</summary>
internal sealed class NavGrid(Vector2 origin, float cellSize, int width, int depth, bool[] walkable, float[] heights)
{
    private const float Step = 0.25f;

    public int Cell(Vector3 p)
    {
        int x = (int)MathF.Floor((p.X - origin.X) / cellSize);
        int z = (int)MathF.Floor((p.Z - origin.Y) / cellSize);
        return x < 0 || z < 0 || x >= width || z >= depth ? -1 : x + z * width;
    }

    private Vector3 Centre(int cell) =>
        new(origin.X + (cell % width + 0.5f) * cellSize, heights[cell], origin.Y + (cell / width + 0.5f) * cellSize);

    public bool Walkable(int cell)
    {
        if (cell < 0 || !walkable[cell]) return false;
        if (NavMesh.Obstacles.Count == 0) return true;
        Vector3 c = Centre(cell);
        foreach (NavMeshObstacle o in NavMesh.Obstacles)
        {
            if (o.Covers(c)) return false;
        }
        return true;
    }

    private Vector3 OnSurface(Vector3 p, int cell) => new(p.X, heights[cell], p.Z);

    public bool Path(Vector3 start, Vector3 end, NavMeshPath path)
    {
        int from = Cell(start);
        if (!Walkable(from)) return false;
        int goal = Cell(end);
        int n = width * depth;
        var cost = new float[n];
        var previous = new int[n];
        // A link taken into a cell: its index, so corners can be placed at both ends.
        var viaLink = new int[n];
        Array.Fill(cost, float.PositiveInfinity);
        Array.Fill(previous, -1);
        Array.Fill(viaLink, -1);
        List<NavMeshLinkData> links = [.. NavMesh.Links];
        var open = new PriorityQueue<int, float>();
        cost[from] = 0;
        open.Enqueue(from, 0);
        int best = from;
        float bestDistance = Vector3.Distance(Centre(from), end);
        while (open.TryDequeue(out int cell, out float priority))
        {
            if (priority - Heuristic(cell, end) > cost[cell] + 1e-4f) continue;
            if (cell == goal) { best = goal; break; }
            float d = Vector3.Distance(Centre(cell), end);
            if (d < bestDistance) { best = cell; bestDistance = d; }
            int cx = cell % width, cz = cell / width;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int x = cx + dx, z = cz + dz;
                    if (x < 0 || z < 0 || x >= width || z >= depth) continue;
                    int next = x + z * width;
                    if (!Walkable(next)) continue;
                    // No corner cutting past a blocked cell.
                    if (dx != 0 && dz != 0 && (!Walkable(cx + dx + cz * width) || !Walkable(cx + (cz + dz) * width))) continue;
                    Relax(cell, next, (dx != 0 && dz != 0 ? 1.41421356f : 1f) * cellSize, -1);
                }
            }
            for (int i = 0; i < links.Count; i++)
            {
                NavMeshLinkData l = links[i];
                int a = Cell(l.startPosition), b = Cell(l.endPosition);
                float length = Vector3.Distance(l.startPosition, l.endPosition) * (l.costModifier > 0 ? l.costModifier : 1f);
                if (a == cell && Walkable(b)) Relax(cell, b, length, i);
                else if (l.bidirectional && b == cell && Walkable(a)) Relax(cell, a, length, i);
            }

            void Relax(int at, int next, float step, int link)
            {
                float c = cost[at] + step;
                if (c >= cost[next]) return;
                cost[next] = c;
                previous[next] = at;
                viaLink[next] = link;
                open.Enqueue(next, c + Heuristic(next, end));
            }
        }

        var cells = new List<int>();
        for (int c = best; c >= 0; c = previous[c]) cells.Add(c);
        cells.Reverse();
        bool complete = best == goal;
        Vector3 last = complete ? OnSurface(end, goal) : Centre(best);
        BuildCorners(start, last, cells, viaLink, links, path.Corners);
        path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    private float Heuristic(int cell, Vector3 end)
    {
        Vector3 c = Centre(cell);
        return MathF.Sqrt((c.X - end.X) * (c.X - end.X) + (c.Z - end.Z) * (c.Z - end.Z));
    }

    // Corners: the start, each link's two ends and the end; between them the cells the straight
    // line from the last corner cannot see past.
    private void BuildCorners(Vector3 start, Vector3 end, List<int> cells, int[] viaLink, List<NavMeshLinkData> links, List<Vector3> corners)
    {
        // Kind 0: a cell centre; 1: a fixed corner; 2: a link's far end (reached by the link, not by walking).
        var points = new List<(Vector3 P, int Kind)> { (start, 1) };
        for (int i = 1; i < cells.Count; i++)
        {
            int link = viaLink[cells[i]];
            if (link >= 0)
            {
                NavMeshLinkData l = links[link];
                bool forward = Cell(l.startPosition) == cells[i - 1];
                points.Add((forward ? l.startPosition : l.endPosition, 1));
                points.Add((forward ? l.endPosition : l.startPosition, 2));
            }
            else
            {
                points.Add((Centre(cells[i]), 0));
            }
        }
        points.Add((end, 1));
        corners.Add(start);
        int anchor = 0;
        for (int i = 1; i < points.Count; i++)
        {
            if (points[i].Kind == 0) continue;
            if (points[i].Kind == 1)
            {
                int a = anchor;
                for (int j = a + 1; j <= i; j++)
                {
                    if (Visible(points[a].P, points[j].P)) continue;
                    Add(corners, points[j - 1].P);
                    a = j - 1;
                }
            }
            Add(corners, points[i].P);
            anchor = i;
        }
    }

    private static void Add(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count == 0 || Vector3.DistanceSquared(corners[^1], p) > 1e-8f) corners.Add(p);
    }

    public bool Visible(Vector3 a, Vector3 b) => !Raycast(a, b, out _);

    public bool Raycast(Vector3 start, Vector3 end, out NavMeshHit hit)
    {
        hit = default;
        int cell = Cell(start);
        if (!Walkable(cell))
        {
            hit = new NavMeshHit { position = start, hit = true };
            return true;
        }
        Vector3 flat = new(end.X - start.X, 0, end.Z - start.Z);
        float length = flat.Length();
        Vector3 lastGood = OnSurface(start, cell);
        int steps = (int)MathF.Ceiling(length / (Step * cellSize));
        for (int i = 1; i <= steps; i++)
        {
            float t = (float)i / steps;
            var p = new Vector3(start.X + flat.X * t, 0, start.Z + flat.Z * t);
            int c = Cell(p);
            if (!Walkable(c))
            {
                hit = new NavMeshHit { position = lastGood, distance = Vector3.Distance(start, lastGood), hit = true };
                return true;
            }
            lastGood = OnSurface(p, c);
        }
        hit = new NavMeshHit { position = lastGood, distance = length };
        return false;
    }

    public bool Sample(Vector3 p, float maxDistance, out NavMeshHit hit)
    {
        hit = default;
        int reach = (int)MathF.Ceiling(maxDistance / cellSize) + 1;
        int px = (int)MathF.Floor((p.X - origin.X) / cellSize), pz = (int)MathF.Floor((p.Z - origin.Y) / cellSize);
        float best = float.PositiveInfinity;
        for (int z = pz - reach; z <= pz + reach; z++)
        {
            for (int x = px - reach; x <= px + reach; x++)
            {
                if (x < 0 || z < 0 || x >= width || z >= depth) continue;
                int cell = x + z * width;
                if (!Walkable(cell)) continue;
                // The nearest point of the cell's square at the cell's height.
                float minX = origin.X + x * cellSize, minZ = origin.Y + z * cellSize;
                var q = new Vector3(System.Math.Clamp(p.X, minX, minX + cellSize), heights[cell], System.Math.Clamp(p.Z, minZ, minZ + cellSize));
                float d = Vector3.Distance(p, q);
                if (d <= maxDistance && d < best)
                {
                    best = d;
                    hit = new NavMeshHit { position = q, distance = d, hit = true };
                }
            }
        }
        return hit.hit;
    }
}
