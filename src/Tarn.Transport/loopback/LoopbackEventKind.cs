/*
 * Tells a receiver's early update which callback an event leads to.
 */
namespace Tarn.Net;

internal enum LoopbackEventKind
{
    Connected,
    Data,
    Disconnected,
}
