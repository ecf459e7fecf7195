using System.Diagnostics;
using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// The engine's navigation: the walkable grid baked from the enabled <see cref="NavWalkableArea"/>s
/// minus the carving <see cref="NavBlocker"/>s, the path and point queries on it, and the per-frame
/// walk of every <see cref="NavAgent"/>. Changes are baked lazily, and locally: before the next query
/// or the next frame's walk only the cells under what changed are baked again.
/// </summary>
public sealed class NavigationWorld : IEngineSystem
{
    public const float DEFAULT_CELL_SIZE = 0.5f;
    public const float DEFAULT_AGENT_RADIUS = 0.5f;

    /// <summary>How far from the walkable area the ends of a path query may lie and still count as on it.</summary>
    public const float ENDPOINT_SEARCH_RADIUS = 1f;

    /// <summary>
    /// How many times over an agent's own searches for its way take their estimate of what is left: its way may
    /// be up to a tenth longer than the shortest, and in exchange a search across the zoo looks at about a
    /// quarter of the cells, as it no longer fills every pocket before the river or a pen with cells that lead
    /// nowhere. A crowd's walks are the searches that add up. Queries (<see cref="CalculatePath"/>) stay exact:
    /// callers compare their lengths.
    /// </summary>
    public const float AGENT_ESTIMATE_WEIGHT = 1.1f;

    /// <summary>A grid bigger than this bakes with coarser cells rather than eat the memory.</summary>
    public const int MAX_CELLS = 4_000_000;

    private const string LOG_TAG = "[NavigationWorld] ";
    private const int GRID_MARGIN_CELLS = 2;
    private const int BAKE_BLOCK_CELLS = 32;

    /// <summary>A connected piece of ground smaller than this many cells is a scrap a walk starts off, not on.</summary>
    private const int SCRAP_CELLS = 4;

    /// <summary>When the changes cover more than this share of the grid, one full bake is cheaper.</summary>
    private const float FULL_BAKE_SHARE = 0.5f;

    private readonly List<NavWalkableArea> _grounds = new();
    private readonly List<NavBlocker> _blockers = new();
    private readonly List<NavAgent> _agents = new();
    private readonly List<Vector4> _dirty = new();
    private readonly List<NavFootprint> _sourceScratch = new();
    private readonly List<NavFootprint> _blockerScratch = new();
    private readonly List<int> _cellPath = new();
    private readonly PathSearch _search = new();
    private NavGrid? _grid;
    private int[] _disc = Array.Empty<int>();
    private int _discCells;
    private bool _needsFullBake = true;
    private int[] _labels = Array.Empty<int>();
    // Cells in each connected piece, by label.
    private int[] _pieceCells = Array.Empty<int>();
    private int[] _labelQueue = Array.Empty<int>();
    private readonly int[] _labelNeighbours = new int[8];
    private bool _labelsDirty = true;
    // The separation pass reads each agent from these arrays, taken as it begins, rather than from the
    // agents themselves: a crowd's pairs would otherwise touch a thousand objects all over the heap.
    private Vector3[] _positions = new Vector3[16];
    private float[] _radii = new float[16];
    private bool[] _avoiding = new bool[16];
    private bool[] _walking = new bool[16];
    private Vector2[] _rights = new Vector2[16];
    private float[] _remaining = new float[16];
    private int[] _masks = new int[16];
    private bool[] _moved = new bool[16];
    // The piece of ground each agent stood on as the pass began: pushes keep it there.
    private int[] _pieces = new int[16];
    private readonly CrowdGrid _crowd = new();
    // Moves on whenever a blocker comes, goes or changes, so the crowd grid lists them again only then.
    private int _blockersVersion;
    private float _cellSize = DEFAULT_CELL_SIZE;
    private float _agentRadius = DEFAULT_AGENT_RADIUS;
    private readonly NavPath _reachScratch = new();

    /// <summary>The navigation of an engine, made on first use.</summary>
    public static NavigationWorld Of(Engine engine) => engine.GetOrAddSystem(static () => new NavigationWorld());

    public ESystemOrder _pOrder => ESystemOrder.NAVIGATION;

    /// <summary>The side of a grid cell in world units. Changing it bakes everything again.</summary>
    public float _pCellSize
    {
        get => _cellSize;
        set
        {
            if (!float.IsFinite(value) || value < 0.05f)
            {
                Log.Error(LOG_TAG + "Ignored cell size " + value + "; it must be a number of at least 0.05");
                return;
            }
            _cellSize = value;
            _needsFullBake = true;
        }
    }

    /// <summary>How far a character's centre keeps from anything not walkable. Changing it bakes everything again.</summary>
    public float _pAgentRadius
    {
        get => _agentRadius;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Error(LOG_TAG + "Ignored agent radius " + value + "; it must be a number of at least 0");
                return;
            }
            _agentRadius = value;
            _needsFullBake = true;
        }
    }

    // ---- what the last bake did; benchmarks and tests read it ---------------------------------

    public int _pBakeCount { get; private set; }

    /// <summary>Cells the last bake marked afresh (the whole grid for a full bake).</summary>
    public int _pLastBakeCells { get; private set; }

    public bool _pLastBakeWasFull { get; private set; }

    public double _pLastBakeMilliseconds { get; private set; }

    public int _pGridCellCount => _grid?._pCellCount ?? 0;

    /// <summary>The grid as last baked; tests compare local bakes against full ones.</summary>
    internal NavGrid? _pGrid => _grid;

    /// <summary>Nodes the last path search expanded.</summary>
    public int _pLastSearchExpanded => _search._pLastExpanded;

    public int _pAgentCount => _agents.Count;

    /// <summary>
    /// Separation tests every pair of agents, and every agent against every blocker, instead of asking
    /// the crowd grid: the plain form tests and benchmarks compare the grid with. Off in play.
    /// </summary>
    public bool _pAllPairsSeparation { get; set; }

    /// <summary>The side of the crowd grid's cells as of the last frame's walk.</summary>
    internal float _pCrowdCellSize => _crowd._pCellSize;

    // ---- registration ------------------------------------------------------------------------

    internal void Register(NavBoxSource box)
    {
        if (box._registered) return;
        box._registered = true;
        box._changed = true;
        box._bakedShaping = false;
        if (box is NavWalkableArea ground) _grounds.Add(ground);
        else _blockers.Add((NavBlocker)box);
    }

    internal void Unregister(NavBoxSource box)
    {
        if (!box._registered) return;
        box._registered = false;
        if (box is NavWalkableArea ground) _grounds.Remove(ground);
        else
        {
            _blockers.Remove((NavBlocker)box);
            _blockersVersion++;
        }
        if (box._bakedShaping) _dirty.Add(box._bakedBounds);
        box._bakedShaping = false;
    }

    internal void Register(NavAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Unregister(NavAgent agent) => _agents.Remove(agent);

    /// <summary>
    /// Makes room for <paramref name="count"/> agents walking at once (the agent list, the separation pass
    /// and its crowd grid), so a crowd that walks in does not grow them mid-game. Never shrinks.
    /// </summary>
    public void ReserveAgents(int count)
    {
        if (count <= 0) return;
        _agents.EnsureCapacity(count);
        EnsurePassCapacity(count);
        _crowd.Reserve(count);
    }

    // ---- baking ------------------------------------------------------------------------------

    /// <summary>Bakes whatever changed since the last bake; true when something was baked.</summary>
    public bool EnsureBaked()
    {
        ScanForChanges();
        if (!_needsFullBake && _dirty.Count == 0) return false;
        long started = Stopwatch.GetTimestamp();
        if (_needsFullBake || _grid == null || DirtyShare() > FULL_BAKE_SHARE)
        {
            FullBake();
        }
        else
        {
            int cells = 0;
            for (int i = 0; i < _dirty.Count; i++) cells += LocalBake(_dirty[i]);
            _pLastBakeCells = cells;
            _pLastBakeWasFull = false;
        }
        _dirty.Clear();
        _needsFullBake = false;
        _labelsDirty = true;
        _pBakeCount++;
        _pLastBakeMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        for (int i = 0; i < _agents.Count; i++) _agents[i].OnGridChanged();
        return true;
    }

    private void ScanForChanges()
    {
        for (int i = 0; i < _grounds.Count; i++) Scan(_grounds[i], true);
        for (int i = 0; i < _blockers.Count; i++) Scan(_blockers[i], false);
    }

    private void Scan(NavBoxSource box, bool isGround)
    {
        int version = box._pTransform._pVersion;
        if (version == box._bakedVersion && !box._changed) return;
        box._bakedVersion = version;
        box._changed = false;
        if (!isGround) _blockersVersion++;
        if (box._bakedShaping) _dirty.Add(box._bakedBounds);
        box._footprint = box.ComputeFootprint();
        bool shaping = box._pShapesGrid;
        box._bakedShaping = shaping;
        if (!shaping) return;
        Vector4 bounds = box._footprint.Bounds();
        box._bakedBounds = bounds;
        _dirty.Add(bounds);
        // New ground beyond the grid's edge needs a bigger grid.
        if (isGround && !GridHolds(bounds)) _needsFullBake = true;
    }

    private bool GridHolds(Vector4 b)
    {
        if (_grid == null) return false;
        float inset = (_discCells + 1) * _grid._cellSize;
        return b.X >= _grid._originX + inset && b.Y >= _grid._originZ + inset
            && b.Z <= _grid._originX + (_grid._width * _grid._cellSize) - inset
            && b.W <= _grid._originZ + (_grid._depth * _grid._cellSize) - inset;
    }

    private float DirtyShare()
    {
        if (_grid == null) return 1f;
        float area = 0f;
        for (int i = 0; i < _dirty.Count; i++) area += (_dirty[i].Z - _dirty[i].X) * (_dirty[i].W - _dirty[i].Y);
        float gridArea = _grid._width * _grid._depth * _grid._cellSize * _grid._cellSize;
        return area / gridArea;
    }

    private void FullBake()
    {
        _pLastBakeWasFull = true;
        if (_grounds.Count == 0)
        {
            _grid = null;
            _pLastBakeCells = 0;
            return;
        }
        var b = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        for (int i = 0; i < _grounds.Count; i++)
        {
            Vector4 g = _grounds[i]._footprint.Bounds();
            b = new Vector4(MathF.Min(b.X, g.X), MathF.Min(b.Y, g.Y), MathF.Max(b.Z, g.Z), MathF.Max(b.W, g.W));
        }
        float cell = _cellSize;
        int width, depth, margin;
        float originX, originZ;
        while (true)
        {
            margin = (int)MathF.Ceiling(_agentRadius / cell) + GRID_MARGIN_CELLS;
            originX = (MathF.Floor(b.X / cell) - margin) * cell;
            originZ = (MathF.Floor(b.Y / cell) - margin) * cell;
            width = (int)MathF.Ceiling((b.Z - originX) / cell) + margin;
            depth = (int)MathF.Ceiling((b.W - originZ) / cell) + margin;
            if ((long)width * depth <= MAX_CELLS) break;
            cell *= 2f;
            Log.Warning(LOG_TAG + "The walkable ground spans " + (b.Z - b.X) + " by " + (b.W - b.Y) + " units; baking with " + cell + "-unit cells to stay within " + MAX_CELLS + " cells");
        }
        _grid = new NavGrid(originX, originZ, width, depth, cell);
        _cellPath.EnsureCapacity(4 * (width + depth));
        _disc = NavGrid.DiscOffsets(_agentRadius, cell);
        _discCells = (int)MathF.Ceiling(_agentRadius / cell);
        // In blocks, so each cell is tested only against the boxes near it.
        for (int z0 = 0; z0 < depth; z0 += BAKE_BLOCK_CELLS)
        {
            for (int x0 = 0; x0 < width; x0 += BAKE_BLOCK_CELLS)
            {
                int x1 = Math.Min(x0 + BAKE_BLOCK_CELLS, width) - 1;
                int z1 = Math.Min(z0 + BAKE_BLOCK_CELLS, depth) - 1;
                CollectFootprints(new Vector4(originX + (x0 * cell), originZ + (z0 * cell), originX + ((x1 + 1) * cell), originZ + ((z1 + 1) * cell)));
                _grid.BakeRaw(x0, z0, x1, z1, _sourceScratch, _blockerScratch);
            }
        }
        _grid.ApplyClearance(0, 0, width - 1, depth - 1, _disc);
        _pLastBakeCells = width * depth;
    }

    /// <summary>Bakes the cells under a changed rectangle, and the clearance of the cells around it.</summary>
    private int LocalBake(Vector4 rect)
    {
        NavGrid grid = _grid!;
        grid.CellOf(rect.X, rect.Y, out int x0, out int z0);
        grid.CellOf(rect.Z, rect.W, out int x1, out int z1);
        // One cell more on each side: a blocker's edge touches the squares of the cells around it.
        x0 = Math.Max(x0 - 1, 0);
        z0 = Math.Max(z0 - 1, 0);
        x1 = Math.Min(x1 + 1, grid._width - 1);
        z1 = Math.Min(z1 + 1, grid._depth - 1);
        if (x0 > x1 || z0 > z1) return 0;
        float c = grid._cellSize;
        CollectFootprints(new Vector4(grid._originX + (x0 * c), grid._originZ + (z0 * c), grid._originX + ((x1 + 1) * c), grid._originZ + ((z1 + 1) * c)));
        grid.BakeRaw(x0, z0, x1, z1, _sourceScratch, _blockerScratch);
        int r = _discCells;
        grid.ApplyClearance(Math.Max(x0 - r, 0), Math.Max(z0 - r, 0), Math.Min(x1 + r, grid._width - 1), Math.Min(z1 + r, grid._depth - 1), _disc);
        return (x1 - x0 + 1) * (z1 - z0 + 1);
    }

    private void CollectFootprints(Vector4 rect)
    {
        _sourceScratch.Clear();
        _blockerScratch.Clear();
        for (int i = 0; i < _grounds.Count; i++)
        {
            if (Overlaps(_grounds[i]._bakedBounds, rect)) _sourceScratch.Add(_grounds[i]._footprint);
        }
        for (int i = 0; i < _blockers.Count; i++)
        {
            NavBlocker b = _blockers[i];
            if (b._bakedShaping && Overlaps(b._bakedBounds, rect)) _blockerScratch.Add(b._footprint);
        }
    }

    private static bool Overlaps(Vector4 a, Vector4 b) => a.X <= b.Z && a.Z >= b.X && a.Y <= b.W && a.W >= b.Y;

    // ---- queries -----------------------------------------------------------------------------

    /// <summary>
    /// The walkable point nearest <paramref name="position"/> within <paramref name="maxDistance"/>
    /// (measured in 3D) on an area of the mask. False, with an empty hit, when there is none.
    /// </summary>
    public bool SamplePosition(Vector3 position, out NavHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (!MathUtil.IsFinite(position) || float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            Log.Error(LOG_TAG + "SamplePosition: ignored position " + position + " with distance " + maxDistance + "; both must be numbers, the distance not negative");
            return false;
        }
        EnsureBaked();
        if (_grid == null) return false;
        // An unbounded search covers the whole grid and no more.
        float gridW = _grid._width * _grid._cellSize, gridD = _grid._depth * _grid._cellSize;
        float outX = MathF.Max(MathF.Max(_grid._originX - position.X, position.X - (_grid._originX + gridW)), 0f);
        float outZ = MathF.Max(MathF.Max(_grid._originZ - position.Z, position.Z - (_grid._originZ + gridD)), 0f);
        float reach = MathF.Min(maxDistance, outX + outZ + gridW + gridD + MathF.Abs(position.Y) + 100f);
        if (!_grid.Sample(position, reach, areaMask, out Vector3 point, out int cell)) return false;
        hit = new NavHit(point, Vector3.Distance(point, position), _grid._area[cell]);
        return true;
    }

    /// <summary>
    /// The path from <paramref name="source"/> to <paramref name="target"/> over the areas of the mask,
    /// into <paramref name="path"/>. True when a path was found, complete or partial (see its status);
    /// false, with an invalid path, when the source is not within <see cref="ENDPOINT_SEARCH_RADIUS"/> of
    /// the walkable area or the input is bad.
    /// </summary>
    public bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavPath path) => CalculatePath(source, target, areaMask, path, 1f);

    /// <summary>An agent's own plan: as <see cref="CalculatePath(Vector3, Vector3, int, NavPath)"/>, searched with <see cref="AGENT_ESTIMATE_WEIGHT"/>.</summary>
    internal bool PlanAgentPath(Vector3 source, Vector3 target, int areaMask, NavPath path) => CalculatePath(source, target, areaMask, path, AGENT_ESTIMATE_WEIGHT);

    private bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavPath path, float estimateWeight)
    {
        if (path == null)
        {
            Log.Error(LOG_TAG + "CalculatePath: no path object to fill");
            return false;
        }
        path.Clear();
        if (!MathUtil.IsFinite(source) || !MathUtil.IsFinite(target))
        {
            Log.Error(LOG_TAG + "CalculatePath: ignored a query from " + source + " to " + target + "; both ends must be numbers");
            return false;
        }
        EnsureBaked();
        NavGrid? grid = _grid;
        if (grid == null) return false;
        if (!SampleStart(grid, source, areaMask, out Vector3 start, out int startCell)) return false;
        bool targetOnGrid = grid.Sample(target, ENDPOINT_SEARCH_RADIUS, areaMask, out Vector3 end, out int goalCell);
        int label = _labels[startCell];
        if (!targetOnGrid || _labels[goalCell] != label)
        {
            // Out of reach: head for the reachable cell nearest the target instead of searching the
            // whole connected ground for it.
            goalCell = NearestCellWithLabel(label, target);
            end = ClampIntoCell(grid, goalCell, target);
            targetOnGrid = false;
        }

        var graph = new NavGrid.Graph(grid, areaMask);
        PathSearch.EResult result = _search.Find(ref graph, startCell, goalCell, _cellPath, int.MaxValue, estimateWeight);
        if (result == PathSearch.EResult.NONE) return false;
        if (result == PathSearch.EResult.PARTIAL)
        {
            int last = _cellPath[^1];
            end = ClampIntoCell(grid, last, target);
        }
        BuildCorners(grid, start, end, areaMask, path);
        path._pStatus = targetOnGrid && result == PathSearch.EResult.COMPLETE ? NavPath.EStatus.COMPLETE : NavPath.EStatus.PARTIAL;
        return true;
    }

    /// <summary>
    /// A complete path from <paramref name="source"/> to <paramref name="target"/> found within
    /// <paramref name="maxExpanded"/> search steps, into <paramref name="path"/>; false (the path cleared)
    /// when the target is off the ground, out of reach, or farther than the budget goes. For repairs
    /// that are only worth making when short; the caller falls back to a full query. Searched as an agent's
    /// own plans are (<see cref="AGENT_ESTIMATE_WEIGHT"/>).
    /// </summary>
    internal bool TryShortPath(Vector3 source, Vector3 target, int areaMask, NavPath path, int maxExpanded)
    {
        path.Clear();
        EnsureBaked();
        NavGrid? grid = _grid;
        if (grid == null) return false;
        if (!SampleStart(grid, source, areaMask, out Vector3 start, out int startCell)) return false;
        if (!grid.Sample(target, ENDPOINT_SEARCH_RADIUS, areaMask, out Vector3 end, out int goalCell)) return false;
        if (_labels[goalCell] != _labels[startCell]) return false;
        var graph = new NavGrid.Graph(grid, areaMask);
        if (_search.Find(ref graph, startCell, goalCell, _cellPath, maxExpanded, AGENT_ESTIMATE_WEIGHT) != PathSearch.EResult.COMPLETE) return false;
        BuildCorners(grid, start, end, areaMask, path);
        path._pStatus = NavPath.EStatus.COMPLETE;
        return true;
    }

    /// <summary>
    /// The walkable point nearest <paramref name="position"/> that can be walked to from <paramref name="from"/>
    /// over the areas of the mask: <paramref name="position"/> itself (on the ground) when it is reachable, else the
    /// nearest point of the ground connected to <paramref name="from"/>. False, with an empty hit, when
    /// <paramref name="from"/> is not on the walkable area or the input is bad.
    /// </summary>
    public bool SampleReachablePosition(Vector3 from, Vector3 position, int areaMask, out NavHit hit)
    {
        hit = default;
        if (!CalculatePath(from, position, areaMask, _reachScratch)) return false;
        Vector3 end = _reachScratch[_reachScratch._pCornerCount - 1];
        int area = _grid != null && _grid.Sample(end, ENDPOINT_SEARCH_RADIUS, areaMask, out _, out int cell) ? _grid._area[cell] : 0;
        hit = new NavHit(end, Vector3.Distance(end, position), area);
        return true;
    }

    /// <summary>Whether a straight walk between two points stays on the areas of the mask.</summary>
    public bool LineOfSight(Vector3 from, Vector3 to, int areaMask)
    {
        if (!MathUtil.IsFinite(from) || !MathUtil.IsFinite(to)) return false;
        EnsureBaked();
        return _grid != null && _grid.LineOfSight(from, to, areaMask);
    }

    /// <summary>The line of sight on the grid as last baked; for callers inside a bake.</summary>
    internal bool LineOfSightAsBaked(Vector3 from, Vector3 to, int areaMask) => _grid != null && _grid.LineOfSight(from, to, areaMask);

    /// <summary>
    /// As <see cref="LineOfSightAsBaked"/>, with how far (in metres, along either axis) any point of the segment
    /// may move and still see <paramref name="to"/>: a walker pushed less than that from its line needs no new look.
    /// </summary>
    internal bool LineOfSightWithRoom(Vector3 from, Vector3 to, int areaMask, out float room)
    {
        room = 0f;
        NavGrid? grid = _grid;
        if (grid == null || !grid.LineOfSight(from, to, areaMask, grid.Room(areaMask), out int least)) return false;
        room = Math.Max(least - 1, 0) * grid._cellSize;
        return true;
    }

    /// <summary>Whether the ground under a point is walkable on an area of the mask.</summary>
    public bool IsWalkable(Vector3 position, int areaMask)
    {
        if (!MathUtil.IsFinite(position)) return false;
        EnsureBaked();
        if (_grid == null) return false;
        _grid.CellOf(position.X, position.Z, out int x, out int z);
        return _grid.Walkable(x, z, areaMask);
    }

    /// <summary>
    /// String pulling: from each corner, go straight on as far as the line of sight holds. The straight
    /// lines keep to the areas the searched path walked, so a shortcut never crosses an area the search
    /// went round for its cost.
    /// </summary>
    private void BuildCorners(NavGrid grid, Vector3 start, Vector3 end, int areaMask, NavPath path)
    {
        int walked = 0;
        for (int i = 0; i < _cellPath.Count; i++) walked |= 1 << grid._area[_cellPath[i]];
        areaMask &= walked;
        int count = Math.Max(_cellPath.Count, 2);
        path.Add(start);
        Vector3 anchor = start;
        for (int k = 1; k < count - 1; k++)
        {
            Vector3 next = k + 1 == count - 1 ? end : grid.CellCenter(_cellPath[k + 1]);
            if (grid.LineOfSight(anchor, next, areaMask)) continue;
            anchor = grid.CellCenter(_cellPath[k]);
            path.Add(anchor);
        }
        path.Add(end);
    }

    private static Vector3 ClampIntoCell(NavGrid grid, int cell, Vector3 p)
    {
        Vector3 c = grid.CellCenter(cell);
        float h = grid._cellSize * 0.499f;
        return new Vector3(Math.Clamp(p.X, c.X - h, c.X + h), c.Y, Math.Clamp(p.Z, c.Z - h, c.Z + h));
    }

    /// <summary>The ground a walk from <paramref name="source"/> starts on, with the pieces numbered: off a scrap, as <see cref="LeaveScrap"/> says.</summary>
    private bool SampleStart(NavGrid grid, Vector3 source, int areaMask, out Vector3 start, out int startCell)
    {
        if (!grid.Sample(source, ENDPOINT_SEARCH_RADIUS, areaMask, out start, out startCell)) return false;
        EnsureLabels();
        if (_pieceCells[_labels[startCell]] < SCRAP_CELLS) LeaveScrap(grid, source, areaMask, ref startCell);
        return true;
    }

    /// <summary>
    /// A walk that starts on a scrap of ground (a cell or two the bake left cut off beside a corner, where a
    /// push or a crowded arrival can leave a character) starts instead from the nearest cell of a bigger piece
    /// within <see cref="ENDPOINT_SEARCH_RADIUS"/>: the character steps off the scrap rather than stand on it for good.
    /// </summary>
    private void LeaveScrap(NavGrid grid, Vector3 p, int areaMask, ref int startCell)
    {
        float reach = ENDPOINT_SEARCH_RADIUS;
        grid.CellOf(p.X - reach, p.Z - reach, out int x0, out int z0);
        grid.CellOf(p.X + reach, p.Z + reach, out int x1, out int z1);
        x0 = Math.Max(x0, 0);
        z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, grid._width - 1);
        z1 = Math.Min(z1, grid._depth - 1);
        float bestSq = reach * reach;
        int best = -1;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int index = grid.Index(x, z);
                if (!grid.Walkable(index, areaMask) || _pieceCells[_labels[index]] < SCRAP_CELLS) continue;
                Vector3 c = grid.CellCenter(index);
                float dx = c.X - p.X, dz = c.Z - p.Z;
                float sq = (dx * dx) + (dz * dz);
                if (sq >= bestSq) continue;
                bestSq = sq;
                best = index;
            }
        }
        if (best >= 0) startCell = best;
    }

    /// <summary>Numbers the connected pieces of walkable ground, so a query can tell at once that a target is out of reach.</summary>
    private void EnsureLabels()
    {
        NavGrid grid = _grid!;
        if (!_labelsDirty && _labels.Length == grid._pCellCount) return;
        _labelsDirty = false;
        int n = grid._pCellCount;
        if (_labels.Length != n)
        {
            _labels = new int[n];
            _labelQueue = new int[n];
        }
        Array.Fill(_labels, -1);
        var graph = new NavGrid.Graph(grid, NavAreas.ALL_AREAS);
        Span<int> neighbours = _labelNeighbours;
        int next = 0;
        for (int seed = 0; seed < n; seed++)
        {
            if (_labels[seed] >= 0 || grid._area[seed] == NavGrid.NONE) continue;
            int label = next++;
            int head = 0, tail = 0;
            _labels[seed] = label;
            if (label == _pieceCells.Length) Array.Resize(ref _pieceCells, Math.Max(16, label * 2));
            _labelQueue[tail++] = seed;
            while (head < tail)
            {
                int node = _labelQueue[head++];
                int count = graph.GetNeighbours(node, neighbours);
                for (int i = 0; i < count; i++)
                {
                    int m = neighbours[i];
                    if (_labels[m] >= 0) continue;
                    _labels[m] = label;
                    _labelQueue[tail++] = m;
                }
            }
            _pieceCells[label] = tail;
        }
    }

    private int NearestCellWithLabel(int label, Vector3 target)
    {
        NavGrid grid = _grid!;
        grid.CellOf(target.X, target.Z, out int tx, out int tz);
        tx = Math.Clamp(tx, 0, grid._width - 1);
        tz = Math.Clamp(tz, 0, grid._depth - 1);
        float px = Math.Clamp(target.X, grid._originX, grid._originX + (grid._width * grid._cellSize));
        float pz = Math.Clamp(target.Z, grid._originZ, grid._originZ + (grid._depth * grid._cellSize));
        int best = -1;
        float bestSq = float.MaxValue;
        int maxRing = Math.Max(grid._width, grid._depth);
        for (int r = 0; r <= maxRing; r++)
        {
            // Cells of ring r lie at least (r - 1) cells away; once that is farther than the best, stop.
            float reach = (r - 1) * grid._cellSize;
            if (best >= 0 && reach > 0f && reach * reach > bestSq) break;
            for (int dz = -r; dz <= r; dz++)
            {
                int z = tz + dz;
                if ((uint)z >= (uint)grid._depth) continue;
                bool edgeRow = dz == -r || dz == r;
                for (int dx = -r; dx <= r; dx += edgeRow ? 1 : 2 * r)
                {
                    int x = tx + dx;
                    if ((uint)x < (uint)grid._width)
                    {
                        int i = grid.Index(x, z);
                        if (_labels[i] == label)
                        {
                            float cx = grid._originX + ((x + 0.5f) * grid._cellSize) - px;
                            float cz = grid._originZ + ((z + 0.5f) * grid._cellSize) - pz;
                            float sq = (cx * cx) + (cz * cz);
                            if (sq < bestSq)
                            {
                                bestSq = sq;
                                best = i;
                            }
                        }
                    }
                    if (r == 0) break;
                }
            }
        }
        return best;
    }

    // ---- the agents' walk --------------------------------------------------------------------

    public void OnUpdate(float deltaTime)
    {
        EnsureBaked();
        int n = _agents.Count;
        if (n == 0) return;
        if (_positions.Length < n) EnsurePassCapacity(Math.Max(n, _positions.Length * 2));
        NavGrid? grid = _grid;
        if (grid != null) EnsureLabels();
        // Each agent is read for the separation pass right after its walk, while it is still in cache.
        for (int i = 0; i < n; i++)
        {
            NavAgent a = _agents[i];
            a.Walk(deltaTime);
            Capture(i, a, grid);
        }
        // A walk never bakes, but should one have (a plan that found the ground changed), the pieces read so far are stale.
        if (grid != _grid || _labelsDirty)
        {
            grid = _grid;
            if (grid != null) EnsureLabels();
            for (int i = 0; i < n; i++) Capture(i, _agents[i], grid);
        }
        KeepApart(grid, n, deltaTime);
    }

    private void Capture(int i, NavAgent a, NavGrid? grid)
    {
        Vector3 p = a._pTransform._pPosition;
        _positions[i] = p;
        _radii[i] = a._pRadius;
        _avoiding[i] = a._pAvoidance;
        _walking[i] = a.IsWalking;
        _rights[i] = a.RightOfHeading();
        _remaining[i] = a._pRemainingDistance;
        _masks[i] = a._pAreaMask;
        _moved[i] = false;
        _pieces[i] = grid == null ? -1 : PieceOf(grid, p);
    }

    /// <summary>
    /// Agents that overlap are pushed apart. One standing still gives way to one walking; two walking
    /// agents share the push and each also steps a little to its right, so two meeting head-on pass
    /// instead of pressing against each other. A walking agent pressed this close to its destination
    /// counts as arrived: the spot is taken, and waiting for it would never end. A push that would leave
    /// the walkable ground is not made. Blockers that do not carve push agents out of their boxes, and
    /// an agent walking straight into one slides along its face.
    /// <para>
    /// Pairs are taken in index order (i before j, j ascending) and each push lands at once, so a seeded
    /// run repeats; the crowd grid only saves testing pairs that cannot touch.
    /// </para>
    /// </summary>
    private void KeepApart(NavGrid? grid, int n, float dt)
    {
        if (_pAllPairsSeparation) SeparateAllPairs(grid, n, dt);
        else SeparateByGrid(grid, n, dt);
        for (int i = 0; i < n; i++)
        {
            NavAgent a = _agents[i];
            if (_moved[i]) a.PlaceAt(_positions[i]);
        }
    }

    /// <summary>Every pair and every agent against every blocker: the plain form the grid must agree with.</summary>
    private void SeparateAllPairs(NavGrid? grid, int n, float dt)
    {
        for (int i = 0; i < n; i++)
        {
            if (!_avoiding[i]) continue;
            for (int j = i + 1; j < n; j++)
            {
                if (_avoiding[j]) ResolvePair(grid, i, j);
            }
        }
        for (int k = 0; k < _blockers.Count; k++)
        {
            NavBlocker blocker = _blockers[k];
            if (blocker._pCarve) continue;
            for (int i = 0; i < n; i++)
            {
                if (_avoiding[i]) PushOutOfBox(grid, i, blocker._footprint, dt);
            }
        }
    }

    private void SeparateByGrid(NavGrid? grid, int n, float dt)
    {
        CrowdGrid crowd = _crowd;
        crowd.BuildAgents(_positions, _radii, _avoiding, n);
        for (int i = 0; i < n; i++)
        {
            if (!_avoiding[i]) continue;
            if (crowd.IsOutsideGrid(i))
            {
                for (int j = i + 1; j < n; j++)
                {
                    if (_avoiding[j] && ResolvePair(grid, i, j)) crowd.Follow(j, _positions[j]);
                }
                continue;
            }
            crowd.CellOf(_positions[i], out int cx, out int cz);
            ReadOnlySpan<int> near = crowd.GatherAgents(cx, cz, i);
            for (int c = 0; c < near.Length; c++)
            {
                int j = near[c];
                if (!ResolvePair(grid, i, j)) continue;
                crowd.Follow(j, _positions[j]);
                crowd.CellOf(_positions[i], out int nx, out int nz);
                if (nx == cx && nz == cz) continue;
                // Pushed into another cell: the rest of its pairs come from around where it is now.
                cx = nx;
                cz = nz;
                near = crowd.GatherAgents(cx, cz, j);
                c = -1;
            }
        }

        // Each agent's pushes out of boxes depend on that agent alone, so taking agent by agent, boxes
        // in their order, gives what box by box did.
        crowd.BuildBlockers(_blockers, _blockersVersion);
        if (!crowd._pHasBlockers) return;
        for (int i = 0; i < n; i++)
        {
            if (!_avoiding[i]) continue;
            if (crowd.IsOutsideGrid(i))
            {
                for (int k = 0; k < _blockers.Count; k++)
                {
                    if (!_blockers[k]._pCarve) PushOutOfBox(grid, i, _blockers[k]._footprint, dt);
                }
                continue;
            }
            crowd.CellOf(_positions[i], out int cx, out int cz);
            ReadOnlySpan<int> near = crowd.GatherBlockers(_positions[i], -1);
            for (int c = 0; c < near.Length; c++)
            {
                int k = near[c];
                if (!PushOutOfBox(grid, i, _blockers[k]._footprint, dt)) continue;
                crowd.CellOf(_positions[i], out int nx, out int nz);
                if (nx == cx && nz == cz) continue;
                cx = nx;
                cz = nz;
                near = crowd.GatherBlockers(_positions[i], k);
                c = -1;
            }
        }
    }

    /// <summary>Pushes two agents apart if they overlap; true when they did (and may have moved).</summary>
    private bool ResolvePair(NavGrid? grid, int i, int j)
    {
        Vector2 d = new(_positions[j].X - _positions[i].X, _positions[j].Z - _positions[i].Z);
        float min = _radii[i] + _radii[j];
        float distSq = d.LengthSquared();
        if (distSq >= min * min) return false;
        float dist = MathF.Sqrt(distSq);
        // Two agents on the very same spot part along a direction fixed by their order, so runs repeat.
        Vector2 normal = dist > 1e-5f ? d / dist : new Vector2(MathF.Cos(i + (j * 2.399963f)), MathF.Sin(i + (j * 2.399963f)));
        float overlap = min - dist;
        bool walkingA = _walking[i], walkingB = _walking[j];
        float shareA = walkingA == walkingB ? 0.5f : walkingA ? 0f : 1f;
        Vector2 pushA = -normal * (overlap * shareA);
        Vector2 pushB = normal * (overlap * (1f - shareA));
        if (walkingA && walkingB)
        {
            pushA += _rights[i] * (overlap * 0.25f);
            pushB += _rights[j] * (overlap * 0.25f);
        }
        if (walkingA && _remaining[i] <= min) ArriveCrowded(i);
        if (walkingB && _remaining[j] <= min) ArriveCrowded(j);
        bool movedA = TryPush(grid, i, pushA);
        bool movedB = TryPush(grid, j, pushB);
        // Whoever cannot give way leaves the push to the other.
        if (!movedA && pushA != Vector2.Zero) TryPush(grid, j, -pushA);
        if (!movedB && pushB != Vector2.Zero) TryPush(grid, i, -pushB);
        return true;
    }

    private void ArriveCrowded(int index)
    {
        _agents[index].ArriveCrowded();
        _walking[index] = false;
    }

    private void EnsurePassCapacity(int size)
    {
        if (_positions.Length >= size) return;
        Array.Resize(ref _positions, size);
        Array.Resize(ref _radii, size);
        Array.Resize(ref _avoiding, size);
        Array.Resize(ref _walking, size);
        Array.Resize(ref _rights, size);
        Array.Resize(ref _remaining, size);
        Array.Resize(ref _masks, size);
        Array.Resize(ref _moved, size);
        Array.Resize(ref _pieces, size);
    }

    /// <summary>Pushes an agent out of a box it stands in; true when it moved.</summary>
    private bool PushOutOfBox(NavGrid? grid, int index, in NavFootprint f, float dt)
    {
        Vector3 pos = _positions[index];
        if (pos.Y < f._yMin - 0.05f || pos.Y > f._yMax + NavGrid.AGENT_HEIGHT) return false;
        Vector2 d = new(pos.X - f._center.X, pos.Z - f._center.Y);
        float lx = Vector2.Dot(d, f._axisX), lz = Vector2.Dot(d, f._axisZ);
        float r = _radii[index];
        float penX = f._halfExtents.X + r - MathF.Abs(lx);
        float penZ = f._halfExtents.Y + r - MathF.Abs(lz);
        if (penX <= 0f || penZ <= 0f) return false;
        bool alongX = penX < penZ;
        Vector2 normal = alongX ? f._axisX * (lx < 0f ? -1f : 1f) : f._axisZ * (lz < 0f ? -1f : 1f);
        Vector2 push = normal * (alongX ? penX : penZ);
        if (_walking[index] && Vector2.Dot(_agents[index].Heading, normal) < -0.7f)
        {
            NavAgent agent = _agents[index];
            // Head-on into the face: slide round it on the side the agent is already nearer.
            Vector2 tangent = alongX ? f._axisZ * (lz < 0f ? -1f : 1f) : f._axisX * (lx < 0f ? -1f : 1f);
            push += tangent * (agent._pSpeed * dt);
        }
        return TryPush(grid, index, push);
    }

    private bool TryPush(NavGrid? grid, int index, Vector2 push)
    {
        if (push == Vector2.Zero || grid == null) return false;
        ref Vector3 pos = ref _positions[index];
        int mask = _masks[index];
        int piece = _pieces[index];
        Vector3 moved = new(pos.X + push.X, pos.Y, pos.Z + push.Y);
        if (!OnGround(grid, moved, mask, piece))
        {
            // Slide along whichever axis stays on the ground.
            moved = new Vector3(pos.X + push.X, pos.Y, pos.Z);
            if (!OnGround(grid, moved, mask, piece))
            {
                moved = new Vector3(pos.X, pos.Y, pos.Z + push.Y);
                if (!OnGround(grid, moved, mask, piece)) return false;
            }
        }
        pos = moved;
        _moved[index] = true;
        return true;
    }

    /// <summary>The connected piece of ground under a point; -1 off the walkable ground.</summary>
    private int PieceOf(NavGrid grid, Vector3 p)
    {
        grid.CellOf(p.X, p.Z, out int x, out int z);
        return grid.InGrid(x, z) ? _labels[grid.Index(x, z)] : -1;
    }

    /// <summary>
    /// Walkable for the mask, and on the same piece of ground as the agent stands on: a push across a
    /// narrow gap would leave it on a scrap of ground (often a single cell) it can never walk out of.
    /// </summary>
    private bool OnGround(NavGrid grid, Vector3 p, int mask, int piece)
    {
        grid.CellOf(p.X, p.Z, out int x, out int z);
        if (!grid.Walkable(x, z, mask)) return false;
        return piece < 0 || _labels[grid.Index(x, z)] == piece;
    }

    public void OnSceneUnloading(Scene scene)
    {
        // The scene's components unregister as they are destroyed; nothing is kept for the next scene.
    }

    public void OnShutdown()
    {
        _grounds.Clear();
        _blockers.Clear();
        _agents.Clear();
        _dirty.Clear();
        _grid = null;
    }
}
