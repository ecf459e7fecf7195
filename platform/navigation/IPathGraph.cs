namespace Tilezoo.Platform;

/// <summary>
/// What the path search needs of a graph: numbered nodes, their neighbours, the cost of a step and
/// an estimate of the cost still to go. The estimate must never exceed the real cost, or the search
/// may return a longer path than the best one.
/// </summary>
public interface IPathGraph
{
    /// <summary>Nodes are numbered 0 to this count - 1.</summary>
    int _pNodeCount { get; }

    /// <summary>The most neighbours any node has; the search sizes its buffer with it.</summary>
    int _pMaxNeighbours { get; }

    /// <summary>Writes the nodes reachable in one step from <paramref name="node"/> and returns how many.</summary>
    int GetNeighbours(int node, Span<int> neighbours);

    /// <summary>The cost of the step from a node to one of its neighbours; positive.</summary>
    float Cost(int from, int to);

    /// <summary>A lower bound of the cost from a node to the goal.</summary>
    float Heuristic(int node, int goal);
}
