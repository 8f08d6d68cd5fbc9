/*
 * Declares the libc calls and the constants they take, with Set as the checked way to change what
 * a descriptor is watched for. The caller creates an epoll descriptor, registers sockets through
 * Set and loops on Wait. The data given at registration comes back with each event and tells the
 * caller which socket it concerns.
 */
using System.Runtime.InteropServices;

namespace Tarn.RelayLoad;

/// <summary>The few calls of Linux's epoll that the floor forwarder needs (x86-64 layout of the event).</summary>
internal static partial class Epoll
{
    public const uint In = 0x001;
    public const uint Out = 0x004;
    public const uint Error = 0x008;
    public const uint HangUp = 0x010;

    public const int Add = 1;
    public const int Delete = 2;
    public const int Modify = 3;

    /// <summary>struct epoll_event, packed on x86-64: 4 bytes of events, 8 of data.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 12)]
    public struct Event
    {
        [FieldOffset(0)]
        public uint Events;

        /// <summary>
        /// By default the runtime would align this field to 8, and the events the kernel writes
        /// would be misread.
        /// </summary>
        [FieldOffset(4)]
        public ulong Data;
    }

    [LibraryImport("libc", EntryPoint = "epoll_create1", SetLastError = true)]
    public static partial int Create(int flags);

    [LibraryImport("libc", EntryPoint = "epoll_ctl", SetLastError = true)]
    public static partial int Control(int epoll, int operation, int fd, ref Event change);

    [LibraryImport("libc", EntryPoint = "epoll_wait", SetLastError = true)]
    public static unsafe partial int Wait(int epoll, Event* events, int maxEvents, int timeoutMs);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    public static partial int Close(int fd);

    /// <summary>
    /// Modify replaces the whole registration, so events and data must both be given again.
    /// </summary>
    public static void Set(int epoll, int operation, int fd, uint events, ulong data)
    {
        var change = new Event { Events = events, Data = data };
        if (Control(epoll, operation, fd, ref change) != 0)
        {
            throw new InvalidOperationException($"epoll_ctl failed: error {Marshal.GetLastPInvokeError()}.");
        }
    }
}
