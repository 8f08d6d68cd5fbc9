/*
 * Starts the relay process: it fixes the culture, turns SIGINT and SIGTERM into one cancellation
 * token, builds the logger factory, then hands all of it to RelayCommandLine.RunAsync, whose
 * result becomes the exit code.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Tarn.Relay;

internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // Numbers in files and logs never follow the machine's locale.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        using var stop = new CancellationTokenSource();
        void OnSignal(PosixSignalContext context)
        {
            // Suppresses the signal's default action, which would end the process before RunAsync
            // could react to the token.
            context.Cancel = true;
            stop.Cancel();
        }

        using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        // Read ahead of RunAsync, which gets the same arguments, because the log format must be
        // settled before the factory is built.
        bool json = RelayCommandLine.WantsJsonLogs(args);
        using ILoggerFactory loggers = LoggerFactory.Create(logging =>
        {
            logging.SetMinimumLevel(LogLevel.Information);
            if (json)
            {
                logging.AddProvider(new JsonLineLoggerProvider(Console.Out));
            }
            else
            {
                logging.AddSimpleConsole(console =>
                {
                    console.SingleLine = true;
                    console.UseUtcTimestamp = true;
                    console.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
                });
            }
        });
        // Awaited here so that the signal registrations, loggers and token source are disposed
        // only after the run ends.
        return await RelayCommandLine.RunAsync(args, Console.In, Console.Out, Console.Error, loggers, stop.Token);
    }
}
