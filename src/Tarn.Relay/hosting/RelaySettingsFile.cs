using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarn.Relay;

/// <summary>
/// Finds, reads and writes the relay's settings file. The file is --config FILE when given (it
/// must exist), otherwise relay.json in the data directory, created with the defaults when
/// missing. A damaged file stops the relay rather than running it on defaults, because the
/// defaults carry the well-known placeholder key. The file holds secrets, so a new one is
/// readable by its owner only.
/// </summary>
public static class RelaySettingsFile
{
    public const string FileName = "relay.json";

    /// <summary>The data directory when neither the command line nor the settings name one.</summary>
    public const string DefaultDataDirectory = "relay-data";

    /// <summary>
    /// Reads the settings for a run: from <paramref name="configPath"/>, or from relay.json in the
    /// data directory. The data directory is <paramref name="dataDirectory"/> when given, then the
    /// file's own dataDirectory (relative to the file), then the folder of --config, then
    /// relay-data in the working directory. The returned settings carry the resolved directory.
    /// </summary>
    /// <exception cref="RelaySettingsException">The file is missing (when named), unreadable or damaged.</exception>
    public static RelaySettings Load(string? configPath, string? dataDirectory)
    {
        RelaySettings settings;
        string folder;
        if (configPath is not null)
        {
            string fullPath = Path.GetFullPath(configPath);
            if (!File.Exists(fullPath))
            {
                throw new RelaySettingsException($"The settings file {fullPath} does not exist.");
            }

            settings = Read(fullPath);
            string configFolder = Path.GetDirectoryName(fullPath)!;
            folder = dataDirectory is not null ? Path.GetFullPath(dataDirectory)
                : settings.DataDirectory is { Length: > 0 } named ? Path.GetFullPath(named, configFolder)
                : configFolder;
        }
        else
        {
            folder = Path.GetFullPath(dataDirectory ?? DefaultDataDirectory);
            string path = Path.Combine(folder, FileName);
            if (File.Exists(path))
            {
                settings = Read(path);
            }
            else
            {
                // Relays that share this folder (or a copy of this file) share the balancer secret too.
                settings = new RelaySettings();
                settings.Balancer.Secret = System.Security.Cryptography.RandomNumberGenerator.GetHexString(32, lowercase: true);
                Save(path, settings);
            }
        }

        settings.DataDirectory = folder;
        if (Environment.GetEnvironmentVariable(BalancerSettings.SecretVariable) is { Length: > 0 } secret)
        {
            (settings.Balancer ??= new BalancerSettings()).Secret = secret;
        }

        return settings;
    }

    public static RelaySettings Read(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<RelaySettings>(File.ReadAllText(path), JsonOptions)
                ?? throw new RelaySettingsException($"The settings file {path} is empty.");
        }
        catch (JsonException error)
        {
            // The message names the line and the member, never the value.
            throw new RelaySettingsException($"The settings file {path} is damaged at line {error.LineNumber + 1}: {error.Path ?? "its top level"} cannot be read.");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new RelaySettingsException($"The settings file {path} cannot be read: {error.Message}");
        }
    }

    public static void Save(string path, RelaySettings settings)
    {
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }

            string temporary = path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var writer = new StreamWriter(temporary, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false), options))
            {
                writer.Write(JsonSerializer.Serialize(settings, JsonOptions));
                writer.Write('\n');
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new RelaySettingsException($"The settings file {path} cannot be written: {error.Message}");
        }
    }

    private static JsonSerializerOptions JsonOptions => new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };
}
