using System.Runtime.InteropServices;

namespace Tarn.Desktop;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // Numbers in files, logs and on the wire never follow the player's locale.
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;

        // SIGINT (Ctrl+C) and SIGTERM end the game in order: it leaves its room, writes a bot's
        // report, stops its own relay and saves. A second signal, should that hang, ends the
        // process at once.
        using var cancel = new CancellationTokenSource();
        var signals = 0;
        void OnSignal(PosixSignalContext context)
        {
            if (Interlocked.Increment(ref signals) == 1)
            {
                context.Cancel = true;
                cancel.Cancel();
            }
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        return await DesktopApp.RunAsync(args, Console.Out, Console.Error, cancel.Token);
    }
}
