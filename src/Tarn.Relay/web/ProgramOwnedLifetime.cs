using Microsoft.Extensions.Hosting;

namespace Tarn.Relay;

/// <summary>
/// The web host's lifetime when a program runs it: it neither waits for nor catches the process's
/// signals. A web host's usual console lifetime takes SIGINT and SIGTERM for itself and marks them
/// handled, so the program around it (the game with its embedded relay, the relay's own entry
/// point) would never hear them; the program stops the web host itself.
/// </summary>
internal sealed class ProgramOwnedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
