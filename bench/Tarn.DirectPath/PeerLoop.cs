/*
 * Gives one player a thread of its own, where it is made, stepped and shut down. Other threads
 * reach it through Invoke, which queues work, wakes the loop and blocks until the work has run.
 * Dispose must be the last call, since nothing drains the queue after it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tarn.EndToEnd.Tests;

namespace Tarn.DirectPath;

/// <summary>
/// A peer that steps its world by the clock on a thread inside its namespace, about once a
/// millisecond, and runs what it is handed between steps.
/// </summary>
internal sealed class PeerLoop : IDisposable
{
    private readonly NamespaceThread _thread;
    private readonly ConcurrentQueue<Action> _work = new();
    private readonly Player _player;
    private readonly Task _loop;
    private readonly ManualResetEventSlim _wake = new();
    private bool _stopped;
    private Action<Player>? _eachFrame;

    public PeerLoop(NamespaceThread thread, Func<Player> make)
    {
        _thread = thread;
        _player = thread.Run(make);
        _loop = Task.Factory.StartNew(() => _thread.Run(Loop), TaskCreationOptions.LongRunning);
    }

    /// <summary>Run on the peer's thread after every step.</summary>
    public Action<Player>? EachFrame
    {
        get => Volatile.Read(ref _eachFrame);
        set => Volatile.Write(ref _eachFrame, value);
    }

    /// <summary>
    /// An exception in the work is rethrown to the caller and the loop goes on. Never call this
    /// from the peer's own thread, which would wait for itself.
    /// </summary>
    public T Invoke<T>(Func<Player, T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Enqueue(() =>
        {
            try
            {
                done.SetResult(work(_player));
            }
            catch (Exception error)
            {
                done.SetException(error);
            }
        });
        _wake.Set();
        return done.Task.GetAwaiter().GetResult();
    }

    public void Invoke(Action<Player> work) => Invoke(p =>
    {
        work(p);
        return 0;
    });

    public void Dispose()
    {
        Invoke(p =>
        {
            p.World.Shutdown();
            // Set and read on the loop's thread, so it needs no lock; the loop returns before it
            // could step the closed world.
            _stopped = true;
        });
        _loop.Wait(TimeSpan.FromSeconds(10));
        _thread.Dispose();
        _wake.Dispose();
    }

    private void Loop()
    {
        long last = Stopwatch.GetTimestamp();
        while (true)
        {
            while (_work.TryDequeue(out var work))
            {
                work();
            }

            if (_stopped)
            {
                return;
            }

            long now = Stopwatch.GetTimestamp();
            // A stall of 0.3 s becomes one step of 0.1 s, and a wake after 0.2 ms still steps 1
            // ms.
            float dt = (float)Math.Clamp(Stopwatch.GetElapsedTime(last, now).TotalSeconds, 0.001, 0.1);
            last = now;
            _player.World.Step(dt);
            EachFrame?.Invoke(_player);
            _wake.Wait(1);
            // Work is queued before the event is set, so a Set wiped out here loses nothing: the
            // queue is drained next.
            _wake.Reset();
        }
    }
}
