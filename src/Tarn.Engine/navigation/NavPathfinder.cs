using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A* over the grid's links (straight steps cost a cell, diagonal ones a cell times the square root
/// of two; heights are ignored), one search at a time, which can stop when its share of expansions
/// is spent and carry on later. A search that runs out of nodes ends on the node it saw nearest to
/// the goal. Its arrays are sized once for the grid and reused, so searching allocates nothing.
/// </summary>
internal sealed class NavPathfinder
{
    private const float Diagonal = 1.41421356f;

    private readonly NavGrid _grid;
    private readonly int[] _nodeXs;
    private readonly int[] _nodeZs;
    private readonly NodeState[] _state;
    private (float Estimate, int Node)[] _heap = new (float, int)[1024];
    private int _heapCount;
    private int _search;
    private int _start;
    private int _goal;
    private int _goalX;
    private int _goalZ;
    private int _areaMask;
    private int _nearest;
    private float _nearestRemaining;

    public NavPathfinder(NavGrid grid)
    {
        _grid = grid;
        _nodeXs = grid.NodeXs;
        _nodeZs = grid.NodeZs;
        _state = new NodeState[grid.NodeCount];
    }

    public bool Active { get; private set; }

    /// <summary>The goal once reached; after a search that ran out of nodes, the node nearest to the goal.</summary>
    public int EndNode { get; private set; } = -1;

    public bool ReachedGoal { get; private set; }

    /// <summary>Nodes expanded by all searches so far.</summary>
    public long Expanded { get; private set; }

    public void Begin(int start, int goal, int areaMask)
    {
        if (++_search == int.MaxValue)
        {
            Array.Clear(_state);
            _search = 1;
        }

        _start = start;
        _goal = goal;
        _goalX = _grid.NodeX(goal);
        _goalZ = _grid.NodeZ(goal);
        _areaMask = areaMask;
        _heapCount = 0;
        _nearest = start;
        _nearestRemaining = Remaining(start);
        _state[start] = new NodeState { Cost = 0f, Parent = -1, Seen = _search };
        Push(_nearestRemaining, start);
        Active = true;
        ReachedGoal = false;
        EndNode = -1;
    }

    public void Cancel() => Active = false;

    /// <summary>Expands nodes until the search ends or <paramref name="budget"/> (lowered by the work done) runs out; true when it ended.</summary>
    public bool Run(ref int budget)
    {
        while (Active && budget > 0)
        {
            if (_heapCount == 0)
            {
                Finish(_nearest, reached: _nearest == _goal);
                break;
            }

            var (_, node) = Pop();
            ref var current = ref _state[node];
            if (current.Closed == _search)
            {
                continue;
            }

            current.Closed = _search;
            budget--;
            Expanded++;
            if (node == _goal)
            {
                Finish(node, reached: true);
                break;
            }

            var remaining = Remaining(node);
            if (remaining < _nearestRemaining)
            {
                _nearestRemaining = remaining;
                _nearest = node;
            }

            var cost = current.Cost;
            var links = _grid.Links;
            var areas = _grid.NodeArea;
            for (var d = 0; d < 8; d++)
            {
                var next = links[(node * 8) + d];
                if (next < 0)
                {
                    continue;
                }

                ref var neighbour = ref _state[next];
                var nextCost = cost + ((d & 1) == 0 ? 1f : Diagonal);
                if (neighbour.Closed == _search || (neighbour.Seen == _search && nextCost >= neighbour.Cost) ||
                    !NavGrid.InMask(areas[next], _areaMask))
                {
                    continue;
                }

                neighbour.Seen = _search;
                neighbour.Cost = nextCost;
                neighbour.Parent = node;

                // A slightly heavier estimate breaks ties toward the goal and saves expansions.
                Push(nextCost + (Remaining(next) * 1.001f), next);
            }
        }

        return !Active;
    }

    /// <summary>The nodes from the start to <see cref="EndNode"/>, into <paramref name="nodes"/> (cleared first).</summary>
    public void CopyPath(List<int> nodes)
    {
        nodes.Clear();
        for (var n = EndNode; n >= 0; n = _state[n].Parent)
        {
            nodes.Add(n);
            if (n == _start)
            {
                break;
            }
        }

        nodes.Reverse();
    }

    /// <summary>
    /// Straightens a path of nodes into corners: from each corner, the farthest node of the path
    /// that a straight walk on the surface reaches becomes the next corner. Galloping then halving
    /// keeps the number of walks near the logarithm of the path's length per corner.
    /// </summary>
    public void Straighten(List<int> nodes, Vector3 start, Vector3 end, List<Vector3> corners, List<int> cornerNodes)
    {
        corners.Clear();
        cornerNodes.Clear();
        corners.Add(start);
        cornerNodes.Add(nodes[0]);
        var last = nodes.Count - 1;
        var anchor = 0;
        var anchorPoint = new Vector2(start.X, start.Z);
        var endPoint = new Vector2(end.X, end.Z);
        while (true)
        {
            if (anchor == last || Reaches(nodes[anchor], anchorPoint, endPoint, nodes[last]))
            {
                corners.Add(end);
                cornerNodes.Add(nodes[last]);
                return;
            }

            var good = anchor + 1;
            var bad = last;
            var step = 1;
            while (good + step < last && Reaches(nodes[anchor], anchorPoint, Center(nodes[good + step]), nodes[good + step]))
            {
                good += step;
                step *= 2;
            }

            bad = Math.Min(good + step, last);
            while (bad - good > 1)
            {
                var middle = (good + bad) / 2;
                if (Reaches(nodes[anchor], anchorPoint, Center(nodes[middle]), nodes[middle]))
                {
                    good = middle;
                }
                else
                {
                    bad = middle;
                }
            }

            anchor = good;
            anchorPoint = Center(nodes[anchor]);
            corners.Add(_grid.NodePosition(nodes[anchor]));
            cornerNodes.Add(nodes[anchor]);
        }
    }

    private bool Reaches(int from, Vector2 fromPoint, Vector2 to, int toNode) =>
        _grid.Walk(from, fromPoint, to, _areaMask, out var end) && end == toNode;

    private Vector2 Center(int node)
    {
        var p = _grid.NodePosition(node);
        return new Vector2(p.X, p.Z);
    }

    private void Finish(int end, bool reached)
    {
        Active = false;
        EndNode = end;
        ReachedGoal = reached;
    }

    /// <summary>Octile distance to the goal in cells: no path over the grid can be shorter.</summary>
    private float Remaining(int node)
    {
        var dx = Math.Abs(_nodeXs[node] - _goalX);
        var dz = Math.Abs(_nodeZs[node] - _goalZ);
        return Math.Max(dx, dz) + ((Diagonal - 1f) * Math.Min(dx, dz));
    }

    private void Push(float estimate, int node)
    {
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
        }

        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (_heap[parent].Estimate <= estimate)
            {
                break;
            }

            _heap[i] = _heap[parent];
            i = parent;
        }

        _heap[i] = (estimate, node);
    }

    private (float Estimate, int Node) Pop()
    {
        var top = _heap[0];
        var item = _heap[--_heapCount];
        var i = 0;
        while (true)
        {
            var child = (2 * i) + 1;
            if (child >= _heapCount)
            {
                break;
            }

            if (child + 1 < _heapCount && _heap[child + 1].Estimate < _heap[child].Estimate)
            {
                child++;
            }

            if (_heap[child].Estimate >= item.Estimate)
            {
                break;
            }

            _heap[i] = _heap[child];
            i = child;
        }

        _heap[i] = item;
        return top;
    }

    /// <summary>One node's search state, kept together so that a step touches one place per node.</summary>
    private struct NodeState
    {
        public float Cost;
        public int Parent;
        public int Seen;
        public int Closed;
    }
}
