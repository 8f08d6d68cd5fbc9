using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Tarn.Net;

/// <summary>
/// Tells the polling thread which plain server connections have something to read, from one
/// thread of its own that sleeps in the kernel's readiness wait (epoll) over all of them. Each
/// connection is watched for one readiness at a time: once reported it is not reported again
/// until the polling thread has read it dry and asks for the next. A batch of ready connections
/// is queued with one wake-up. Linux on x64 only, where the kernel's event record has a known
/// layout; elsewhere <see cref="TryCreate"/> gives null and connections wait with a zero-byte
/// receive instead.
/// </summary>
internal sealed partial class TcpPoller : IDisposable
{
    private const int EpollCtlAdd = 1;
    private const int EpollCtlMod = 3;
    private const uint EpollIn = 0x001;
    private const uint EpollErr = 0x008;
    private const uint EpollHup = 0x010;
    private const uint EpollRdHup = 0x2000;
    private const uint EpollOneShot = 1u << 30;
    private const int EpollCloExec = 0x80000;
    private const int EfdCloExec = 0x80000;
    private const uint Watched = EpollIn | EpollRdHup | EpollErr | EpollHup | EpollOneShot;

    // The stop signal's key; connection ids count from 1.
    private const ulong StopKey = 0;

    private readonly int _epoll;
    private readonly int _stopEvent;
    private readonly Func<int, TcpConnection?> _find;
    private readonly TcpServerIo _io;
    private readonly Thread _thread;

    // Held while the kernel objects are used from outside the thread, and while the thread closes
    // them: a number closed here may be reused by any file the process opens next.
    private readonly Lock _gate = new();
    private volatile bool _stopped;
    private bool _closed;

    private TcpPoller(int epoll, int stopEvent, Func<int, TcpConnection?> find, TcpServerIo io)
    {
        _epoll = epoll;
        _stopEvent = stopEvent;
        _find = find;
        _io = io;
        _thread = new Thread(Run) { IsBackground = true, Name = "tcp readiness" };
        _thread.Start();
    }

    /// <summary>A poller over the run's connections, found by id; null where the platform has none.</summary>
    public static TcpPoller? TryCreate(Func<int, TcpConnection?> find, TcpServerIo io)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return null;
        }

        var epoll = EpollCreate1(EpollCloExec);
        if (epoll < 0)
        {
            return null;
        }

        var stopEvent = EventFd(0, EfdCloExec);
        var stop = new EpollEvent { Events = EpollIn, Data = StopKey };
        if (stopEvent < 0 || EpollCtl(epoll, EpollCtlAdd, stopEvent, ref stop) != 0)
        {
            if (stopEvent >= 0)
            {
                _ = Close(stopEvent);
            }

            _ = Close(epoll);
            return null;
        }

        return new TcpPoller(epoll, stopEvent, find, io);
    }

    /// <summary>Watches a new connection for its first readiness; false when the kernel refused it.</summary>
    public bool Watch(TcpConnection connection, Socket socket) => Control(EpollCtlAdd, connection, socket);

    /// <summary>The polling thread: the connection was read dry; report its next readiness.</summary>
    public bool Rearm(TcpConnection connection, Socket socket) => Control(EpollCtlMod, connection, socket);

    /// <summary>Stops the thread and frees the kernel objects; sockets still watched leave the set as they close.</summary>
    public void Dispose()
    {
        if (_stopped)
        {
            return;
        }

        _stopped = true;
        Span<byte> one = stackalloc byte[8];
        one[0] = 1;
        lock (_gate)
        {
            if (!_closed)
            {
                _ = Write(_stopEvent, ref MemoryMarshal.GetReference(one), 8);
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "epoll_create1", SetLastError = true)]
    private static partial int EpollCreate1(int flags);

    [LibraryImport("libc", EntryPoint = "epoll_ctl", SetLastError = true)]
    private static partial int EpollCtl(int epoll, int operation, int fd, ref EpollEvent record);

    [LibraryImport("libc", EntryPoint = "epoll_wait", SetLastError = true)]
    private static partial int EpollWait(int epoll, [Out] EpollEvent[] records, int count, int timeout);

    [LibraryImport("libc", EntryPoint = "eventfd", SetLastError = true)]
    private static partial int EventFd(uint initial, int flags);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static partial nint Write(int fd, ref byte buffer, nint count);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    private bool Control(int operation, TcpConnection connection, Socket socket)
    {
        var handle = socket.SafeHandle;
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            var record = new EpollEvent { Events = Watched, Data = (ulong)connection.Id };
            lock (_gate)
            {
                return !_closed && EpollCtl(_epoll, operation, (int)handle.DangerousGetHandle(), ref record) == 0;
            }
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    private void Run()
    {
        var records = new EpollEvent[256];
        while (!_stopped)
        {
            var count = EpollWait(_epoll, records, records.Length, -1);
            if (count < 0)
            {
                // Interrupted by a signal; anything else would repeat, so stop rather than spin.
                if (Marshal.GetLastPInvokeError() == 4)
                {
                    continue;
                }

                break;
            }

            var queued = false;
            for (var i = 0; i < count; i++)
            {
                if (records[i].Data == StopKey)
                {
                    continue;
                }

                if (_find((int)records[i].Data) is { } connection)
                {
                    _io.Readable.Enqueue(connection);
                    queued = true;
                }
            }

            if (queued)
            {
                _io.Wake();
            }
        }

        lock (_gate)
        {
            _closed = true;
            _ = Close(_stopEvent);
            _ = Close(_epoll);
        }
    }

    /// <summary>The kernel's epoll_event on x64: packed, 4-byte events then 8-byte data.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct EpollEvent
    {
        public uint Events;
        public ulong Data;
    }
}
