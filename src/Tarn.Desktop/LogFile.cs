using System.Globalization;
using Tarn.Engine;

namespace Tarn.Desktop;

/// <summary>Writes a world's log to a file in the data folder and to the console, one line per entry.</summary>
public sealed class LogFile : IDisposable
{
    private readonly StreamWriter? _file;
    private readonly TextWriter _console;
    private readonly Log _log;
    private readonly Lock _gate = new();

    public LogFile(Log log, string path, TextWriter console)
    {
        _log = log;
        _console = console;
        try
        {
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            _file = new StreamWriter(path, append: false) { AutoFlush = true };
            Path = path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            console.WriteLine($"[warning] The log file could not be opened at {path}: {ex.Message}");
        }

        log.Written += Write;
    }

    /// <summary>The file being written, or null when it could not be opened.</summary>
    public string? Path { get; }

    public void Dispose()
    {
        _log.Written -= Write;
        _file?.Dispose();
    }

    private void Write(LogEntry entry)
    {
        var level = entry.Level switch
        {
            LogLevel.Debug => "debug",
            LogLevel.Warning => "warning",
            LogLevel.Error => "error",
            _ => "info",
        };
        var line = string.Create(CultureInfo.InvariantCulture, $"[{entry.Time,9:0.000}] [{level}] {entry.Message}");
        // Entries may come from socket threads as well as the frame loop.
        lock (_gate)
        {
            _file?.WriteLine(line);
            _console.WriteLine(line);
        }
    }
}
