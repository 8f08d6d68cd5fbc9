namespace Tarn.Relay;

/// <summary>
/// Runs password checks a few at a time on the thread pool, taking turns between client
/// addresses: each address with checks waiting has one run per round, in the order the addresses
/// came, so one address's flood of log-ins delays another's by a turn per flooding address, not by
/// the length of the flood. An address has only a share of the slots running at once (a quarter
/// unless told otherwise), so a flood leaves cores for everyone else's hashes. Each address may
/// have a few checks waiting, and all addresses together a bounded number waiting or running; past
/// either, a check is refused at once. Safe to call from several threads.
/// </summary>
public sealed class FairCheckQueue(int slots, int maxWaiting, int maxWaitingPerAddress, int maxRunningPerAddress = 0)
{
    private readonly int _maxRunningPerAddress = maxRunningPerAddress > 0 ? maxRunningPerAddress : Math.Max(1, (slots + 3) / 4);
    private readonly Dictionary<string, int> _runningBy = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Queue<Item>> _waiting = new(StringComparer.Ordinal);
    private readonly Queue<string> _turns = new();
    private int _waitingCount;
    private int _running;

    /// <summary>Checks waiting for a turn, of every address.</summary>
    public int WaitingCount
    {
        get
        {
            lock (_gate)
            {
                return _waitingCount;
            }
        }
    }

    /// <summary>Queues the check; null when the address, or the queue, has as many waiting as it may.</summary>
    public Task<CredentialCheckResult>? TryRun(string address, Func<CredentialCheckResult> check, CancellationToken cancellation)
    {
        var item = new Item(address, check, new TaskCompletionSource<CredentialCheckResult>(TaskCreationOptions.RunContinuationsAsynchronously), cancellation);
        lock (_gate)
        {
            _waiting.TryGetValue(address, out Queue<Item>? queue);
            if (_waitingCount + _running >= maxWaiting || (queue?.Count ?? 0) >= maxWaitingPerAddress)
            {
                return null;
            }

            if (queue is null)
            {
                queue = new Queue<Item>();
                _waiting.Add(address, queue);
                _turns.Enqueue(address);
            }

            queue.Enqueue(item);
            _waitingCount++;
            StartTurns();
        }

        return item.Done.Task;
    }

    // Under the gate. An address at its share of running checks waits its turn at the back.
    private void StartTurns()
    {
        int skipped = 0;
        while (_running < slots && skipped < _turns.Count && _turns.TryDequeue(out string? address))
        {
            int running = _runningBy.GetValueOrDefault(address);
            if (running >= _maxRunningPerAddress)
            {
                _turns.Enqueue(address);
                skipped++;
                continue;
            }

            skipped = 0;
            Queue<Item> queue = _waiting[address];
            Item item = queue.Dequeue();
            _waitingCount--;
            if (queue.Count > 0)
            {
                _turns.Enqueue(address);
            }
            else
            {
                _waiting.Remove(address);
            }

            _running++;
            _runningBy[address] = running + 1;
            ThreadPool.UnsafeQueueUserWorkItem(Run, item, preferLocal: false);
        }
    }

    private void Run(Item item)
    {
        try
        {
            if (item.Cancellation.IsCancellationRequested)
            {
                item.Done.TrySetCanceled(item.Cancellation);
            }
            else
            {
                item.Done.TrySetResult(item.Check());
            }
        }
        catch (Exception error)
        {
            item.Done.TrySetException(error);
        }
        finally
        {
            lock (_gate)
            {
                _running--;
                if (--_runningBy[item.Address] == 0)
                {
                    _runningBy.Remove(item.Address);
                }

                StartTurns();
            }
        }
    }

    private sealed record Item(string Address, Func<CredentialCheckResult> Check, TaskCompletionSource<CredentialCheckResult> Done, CancellationToken Cancellation);
}
