namespace Tarn.Desktop;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // Numbers in files, logs and on the wire never follow the player's locale.
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        using var cancel = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            cancel.Cancel();
        };
        return await DesktopApp.RunAsync(args, Console.Out, Console.Error, cancel.Token);
    }
}
