using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Agents' path requests: first come, first planned, one search at a time, all of them sharing
/// <see cref="MaxExpansionsPerFrame"/>. An agent whose destination changes while its search runs
/// is queued again; it follows the older result until the newer one comes.
/// </summary>
public sealed partial class NavMesh
{
    private readonly Queue<NavMeshAgent> _requests = new();
    private readonly NavPath _planned = new();
    private NavMeshAgent? _searching;
    private int _searchVersion;
    private Vector3 _searchStart;
    private Vector3 _searchEnd;
    private bool _searchRetargeted;

    /// <summary>Path requests waiting or being planned.</summary>
    public int PendingRequests => _requests.Count + (_searching is null ? 0 : 1);

    internal void Enqueue(NavMeshAgent agent) => _requests.Enqueue(agent);

    private void PlanQueued(NavGrid grid)
    {
        var budget = MaxExpansionsPerFrame;
        while (budget > 0)
        {
            if (_searching is null && !StartNext(grid))
            {
                break;
            }

            if (!_finder!.Run(ref budget))
            {
                break;
            }

            var agent = _searching!;
            _searching = null;
            if (!agent.WantsPath)
            {
                continue;
            }

            FinishPath(grid, _finder, _searchStart, _searchEnd, _searchRetargeted, _planned);
            agent.AcceptPath(_planned, current: agent.RequestVersion == _searchVersion);
        }
    }

    private bool StartNext(NavGrid grid)
    {
        while (_requests.TryDequeue(out var agent))
        {
            agent.Queued = false;
            if (!agent.WantsPath)
            {
                continue;
            }

            if (agent.Node >= 0 &&
                BeginSearch(grid, _finder!, agent.Node, agent.RequestedDestination, agent.AreaMask, out _searchEnd, out _searchRetargeted))
            {
                _searching = agent;
                _searchVersion = agent.RequestVersion;
                _searchStart = agent.Owner.Position;
                return true;
            }

            agent.PlanFailed();
        }

        return false;
    }

    private void CancelPlanning()
    {
        _finder?.Cancel();
        _searching = null;
        foreach (var agent in _requests)
        {
            agent.Queued = false;
        }

        _requests.Clear();
    }
}
