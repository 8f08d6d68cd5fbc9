using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

namespace Tarn.Engine;

/// <summary>
/// Keeps one user's preferences in a folder of their own: an AES-GCM encrypted preference file and
/// the random key it is sealed with in a separate key file, both readable by the user only. Every
/// write goes to a temporary file that is flushed to disk and then renamed over the old one, so a
/// crash part-way leaves the previous file whole. A file that cannot be read is set aside with a
/// ".damaged-" suffix and the store starts empty.
/// </summary>
public sealed class FilePreferenceStorage : IPreferenceStorage
{
    public const string PreferenceFileName = "preferences.dat";
    public const string KeyFileName = "preferences.key";

    // File layout: magic "TPRF", format version, 12-byte nonce, 16-byte tag, then the sealed JSON.
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const byte FormatVersion = 1;
    private static readonly byte[] Magic = "TPRF"u8.ToArray();
    private static readonly int HeaderSize = Magic.Length + 1 + NonceSize + TagSize;

    private const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode UserOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private readonly TimeProvider _time;
    private byte[]? _key;

    /// <param name="folder">The user's own folder for this program, such as <see cref="DefaultFolder"/>.</param>
    /// <param name="time">Wall time, for the names of damaged files; the system's when null.</param>
    public FilePreferenceStorage(string folder, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Folder = Path.GetFullPath(folder);
        _time = time ?? TimeProvider.System;
    }

    public string Folder { get; }

    public string PreferencePath => Path.Combine(Folder, PreferenceFileName);

    public string KeyPath => Path.Combine(Folder, KeyFileName);

    /// <summary>
    /// The folder for a user's preferences: the data folder given on the command line when there is
    /// one, else "Tarn" in the user's configuration folder. On Linux and the other Unix systems that
    /// is $XDG_CONFIG_HOME when it names an absolute path, else ~/.config, whether or not it exists
    /// yet (a new account has none); the caller creates the folder.
    /// </summary>
    /// <param name="environment">Reads an environment variable; the process's own when null.</param>
    public static string DefaultFolder(string? dataDirectory = null, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrWhiteSpace(dataDirectory))
        {
            return Path.GetFullPath(dataDirectory);
        }

        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (appData.Length > 0)
            {
                return Path.Combine(appData, "Tarn");
            }
        }
        else
        {
            environment ??= Environment.GetEnvironmentVariable;
            if (environment("XDG_CONFIG_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg))
            {
                return Path.Combine(Path.GetFullPath(xdg), "Tarn");
            }

            var home = environment("HOME") is { Length: > 0 } fromEnvironment && Path.IsPathRooted(fromEnvironment)
                ? fromEnvironment
                : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            if (home.Length > 0)
            {
                return Path.Combine(Path.GetFullPath(home), ".config", "Tarn");
            }
        }

        return Path.Combine(AppContext.BaseDirectory, "userdata");
    }

    public Dictionary<string, PreferenceValue> Load(Log log)
    {
        var path = PreferencePath;
        byte[] sealedFile;
        try
        {
            if (!File.Exists(path))
            {
                return [];
            }

            sealedFile = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Preferences could not be read, starting with defaults: {ex.Message}");
            return [];
        }

        var key = ReadKey(out var keyProblem);
        if (key is null)
        {
            SetAside(log, $"its key file is {keyProblem}", keyIsDamaged: keyProblem != "missing");
            return [];
        }

        var plain = Open(sealedFile, key);
        if (plain is null)
        {
            SetAside(log, "it is truncated or fails its integrity check", keyIsDamaged: false);
            return [];
        }

        try
        {
            var values = Parse(plain);
            _key = key;
            TightenMode(KeyPath);
            TightenMode(path);
            return values;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            SetAside(log, "its content is not a preference list", keyIsDamaged: false);
            return [];
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    public void Save(IReadOnlyDictionary<string, PreferenceValue> values, Log log)
    {
        byte[]? plain = null;
        try
        {
            EnsureFolder();
            var key = _key ??= ReadKey(out _) ?? CreateKey();
            plain = Serialize(values);
            WriteAtomically(PreferencePath, Seal(plain, key));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException)
        {
            log.Warning($"Preferences could not be saved: {ex.Message}");
        }
        finally
        {
            if (plain is not null)
            {
                CryptographicOperations.ZeroMemory(plain);
            }
        }
    }

    private static byte[] Seal(byte[] plain, byte[] key)
    {
        var file = new byte[HeaderSize + plain.Length];
        Magic.CopyTo(file, 0);
        file[Magic.Length] = FormatVersion;
        var nonce = file.AsSpan(Magic.Length + 1, NonceSize);
        var tag = file.AsSpan(Magic.Length + 1 + NonceSize, TagSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, file.AsSpan(HeaderSize), tag, file.AsSpan(0, Magic.Length + 1));
        return file;
    }

    /// <summary>The plain content, or null when the file is not one of ours or has been altered.</summary>
    private static byte[]? Open(byte[] file, byte[] key)
    {
        if (file.Length < HeaderSize || !file.AsSpan(0, Magic.Length).SequenceEqual(Magic) || file[Magic.Length] != FormatVersion)
        {
            return null;
        }

        var plain = new byte[file.Length - HeaderSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(
                file.AsSpan(Magic.Length + 1, NonceSize),
                file.AsSpan(HeaderSize),
                file.AsSpan(Magic.Length + 1 + NonceSize, TagSize),
                plain,
                file.AsSpan(0, Magic.Length + 1));
            return plain;
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    // Content: {"key": {"s": "text"} | {"i": 3} | {"f": 0.5}, ...}. Non-finite floats are written as text.
    private static byte[] Serialize(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            foreach (var (key, value) in values)
            {
                json.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PreferenceKind.Text:
                        json.WriteString("s", value.Text);
                        break;
                    case PreferenceKind.Integer:
                        json.WriteNumber("i", value.Integer);
                        break;
                    default:
                        if (float.IsFinite(value.Float))
                        {
                            json.WriteNumber("f", value.Float);
                        }
                        else
                        {
                            json.WriteString("f", value.Float.ToString("R", CultureInfo.InvariantCulture));
                        }

                        break;
                }

                json.WriteEndObject();
            }

            json.WriteEndObject();
        }

        var bytes = buffer.ToArray();
        CryptographicOperations.ZeroMemory(buffer.GetBuffer());
        return bytes;
    }

    private static Dictionary<string, PreferenceValue> Parse(byte[] plain)
    {
        using var document = JsonDocument.Parse(plain);
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        foreach (var entry in document.RootElement.EnumerateObject())
        {
            var property = entry.Value.EnumerateObject().Single();
            values[entry.Name] = property.Name switch
            {
                "s" => PreferenceValue.OfText(property.Value.GetString() ?? string.Empty),
                "i" => PreferenceValue.OfInteger(property.Value.GetInt32()),
                "f" => PreferenceValue.OfFloat(property.Value.ValueKind == JsonValueKind.String
                    ? float.Parse(property.Value.GetString() ?? string.Empty, NumberStyles.Float, CultureInfo.InvariantCulture)
                    : property.Value.GetSingle()),
                _ => throw new FormatException("Unknown preference kind."),
            };
        }

        return values;
    }

    /// <summary>The key, or null with the reason ("missing", "unreadable" or "damaged").</summary>
    private byte[]? ReadKey(out string problem)
    {
        try
        {
            if (!File.Exists(KeyPath))
            {
                problem = "missing";
                return null;
            }

            var key = File.ReadAllBytes(KeyPath);
            if (key.Length != KeySize)
            {
                problem = "damaged";
                return null;
            }

            problem = string.Empty;
            return key;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "unreadable";
            return null;
        }
    }

    private byte[] CreateKey()
    {
        var key = RandomNumberGenerator.GetBytes(KeySize);
        WriteAtomically(KeyPath, key);
        return key;
    }

    /// <summary>Renames the unreadable preference file (and a damaged key) out of the way, keeping them for the user.</summary>
    private void SetAside(Log log, string reason, bool keyIsDamaged)
    {
        var suffix = ".damaged-" + _time.GetUtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var kept = MoveAside(PreferencePath, suffix);
        if (keyIsDamaged)
        {
            MoveAside(KeyPath, suffix);
        }

        _key = null;
        log.Warning(kept is null
            ? $"The preference file cannot be read because {reason}; starting with defaults."
            : $"The preference file cannot be read because {reason}; starting with defaults. The old file is kept as {kept}.");
    }

    private static string? MoveAside(string path, string suffix)
    {
        try
        {
            var target = path + suffix;
            for (var n = 2; File.Exists(target); n++)
            {
                target = $"{path}{suffix}-{n}";
            }

            File.Move(path, target);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void EnsureFolder()
    {
        if (Directory.Exists(Folder))
        {
            return;
        }

        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(Folder);
        }
        else
        {
            Directory.CreateDirectory(Folder, UserOnlyFolder);
        }
    }

    /// <summary>Writes a user-only temporary file beside the target, flushes it to disk and renames it over the target.</summary>
    private static void WriteAtomically(string path, byte[] content)
    {
        var temporary = path + ".tmp";
        File.Delete(temporary);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UserOnlyFile;
        }

        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }

    /// <summary>Files written by older builds or copied in by hand are narrowed to the user.</summary>
    private static void TightenMode(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            if (File.GetUnixFileMode(path) != UserOnlyFile)
            {
                File.SetUnixFileMode(path, UserOnlyFile);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Reading still works; the next save writes a fresh user-only file.
        }
    }
}
