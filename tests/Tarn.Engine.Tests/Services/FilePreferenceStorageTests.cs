using System.Security.Cryptography;
using System.Text;

namespace Tarn.Engine.Tests.Services;

public sealed class FilePreferenceStorageTests : IDisposable
{
    private const string Secret = "hunter2-Zebra!";
    private const string UserName = "marigold_the_brave";
    private readonly TemporaryFolder _temp = new();

    // A folder that does not exist yet, so the storage creates it.
    private string Folder => _temp.Combine("user");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Values_survive_a_restart_with_a_new_storage_on_the_same_folder()
    {
        var first = new World(new WorldOptions { PreferenceStorage = new FilePreferenceStorage(Folder) });
        WriteSample(first.Preferences);
        first.Preferences.SetInt("Doomed", 1);
        first.Step(1f / 60);
        first.Preferences.DeleteKey("Doomed");
        first.Shutdown();

        var second = new World(new WorldOptions { PreferenceStorage = new FilePreferenceStorage(Folder) });

        AssertSample(second.Preferences);
        Assert.False(second.Preferences.HasKey("Doomed"));
        Assert.Empty(first.Log.OfLevel(LogLevel.Warning));
        Assert.Empty(second.Log.OfLevel(LogLevel.Warning));
    }

    [Fact]
    public void A_frame_saves_its_changes_without_a_shutdown()
    {
        var world = new World(new WorldOptions { PreferenceStorage = new FilePreferenceStorage(Folder) });
        world.Preferences.SetString("Map", "Possessed School");
        world.Step(1f / 60);

        // No shutdown: the program could die here.
        var reloaded = new FilePreferenceStorage(Folder).Load(new Log());

        Assert.Equal(PreferenceValue.OfText("Possessed School"), reloaded["Map"]);
    }

    [Fact]
    public void A_write_cut_short_leaves_the_saved_file_whole()
    {
        var storage = new FilePreferenceStorage(Folder);
        var log = new Log();
        storage.Save(Sample(), log);
        var saved = File.ReadAllBytes(storage.PreferencePath);
        // What a crash during the next write leaves behind: a partial temporary file.
        File.WriteAllBytes(storage.PreferencePath + ".tmp", saved.AsSpan(0, saved.Length / 2).ToArray());

        var restarted = new FilePreferenceStorage(Folder);
        AssertSample(restarted.Load(log));
        restarted.Save(Sample(), log);

        Assert.Equal([FilePreferenceStorage.PreferenceFileName, FilePreferenceStorage.KeyFileName], FileNames());
        Assert.Empty(log.OfLevel(LogLevel.Warning));
    }

    [Fact]
    public void No_key_or_value_is_readable_in_the_preference_file()
    {
        var storage = new FilePreferenceStorage(Folder);
        storage.Save(Sample(), new Log());

        var file = File.ReadAllBytes(storage.PreferencePath);
        foreach (var text in new[] { Secret, UserName, "Password", "Username", "SAFETY HELMET", "Location" })
        {
            Assert.DoesNotContain(Convert.ToHexString(Encoding.UTF8.GetBytes(text)), Convert.ToHexString(file), StringComparison.Ordinal);
            Assert.DoesNotContain(Convert.ToHexString(Encoding.Unicode.GetBytes(text)), Convert.ToHexString(file), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_copy_of_the_preference_file_without_its_key_gives_nothing_away()
    {
        var storage = new FilePreferenceStorage(Folder);
        storage.Save(Sample(), new Log());
        var elsewhere = _temp.Combine("elsewhere");
        Directory.CreateDirectory(elsewhere);
        File.Copy(storage.PreferencePath, Path.Combine(elsewhere, FilePreferenceStorage.PreferenceFileName));
        // Another user's key beside the copy does not open it either.
        File.WriteAllBytes(Path.Combine(elsewhere, FilePreferenceStorage.KeyFileName), RandomNumberGenerator.GetBytes(32));

        var log = new Log();
        var values = new FilePreferenceStorage(elsewhere).Load(log);

        Assert.Empty(values);
        Assert.Single(log.OfLevel(LogLevel.Warning));
    }

    [Fact]
    public void Files_are_readable_by_the_user_only()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // Windows keeps the user's configuration folder private through its access lists.
        }

        var storage = new FilePreferenceStorage(Folder);
        storage.Save(Sample(), new Log());
        storage.Save(Sample(), new Log()); // A second write replaces the file; the mode must hold.

        const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(userOnly, File.GetUnixFileMode(storage.PreferencePath));
        Assert.Equal(userOnly, File.GetUnixFileMode(storage.KeyPath));
        Assert.Equal(userOnly | UnixFileMode.UserExecute, File.GetUnixFileMode(Folder));
    }

    public static TheoryData<string> Damages => new()
    {
        "garbage",
        "empty",
        "truncated",
        "flipped byte",
        "key missing",
        "key damaged",
        "sealed bad JSON",
        "sealed JSON of another shape",
        "sealed unknown kind",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_store_warns_starts_fresh_and_keeps_the_damaged_file(string damage)
    {
        var storage = new FilePreferenceStorage(Folder, new FixedTime(new DateTimeOffset(2031, 4, 5, 6, 7, 8, TimeSpan.Zero)));
        storage.Save(Sample(), new Log());
        Damage(storage, damage);
        var damaged = File.ReadAllBytes(storage.PreferencePath);

        var log = new Log();
        var world = new World(new WorldOptions { PreferenceStorage = storage });
        Assert.Empty(world.Preferences.Keys);
        var restarted = new FilePreferenceStorage(Folder).Load(log);

        var warning = Assert.Single(world.Log.OfLevel(LogLevel.Warning));
        Assert.DoesNotContain(Secret, warning.Message, StringComparison.Ordinal);
        var kept = storage.PreferencePath + ".damaged-20310405T060708Z";
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        Assert.Empty(restarted); // Nothing left in place to read.
        Assert.Empty(log.OfLevel(LogLevel.Warning));

        // The fresh store works and is kept from then on.
        world.Preferences.SetString("Password", Secret);
        world.Shutdown();
        Assert.Equal(Secret, new FilePreferenceStorage(Folder).Load(log)["Password"].Text);
        Assert.True(File.Exists(kept));
    }

    [Fact]
    public void A_second_damage_in_the_same_second_keeps_both_damaged_files()
    {
        var time = new FixedTime(new DateTimeOffset(2031, 4, 5, 6, 7, 8, TimeSpan.Zero));
        for (var i = 0; i < 2; i++)
        {
            File.WriteAllText(Path.Combine(EnsureFolder(), FilePreferenceStorage.PreferenceFileName), "not ours " + i);
            new FilePreferenceStorage(Folder, time).Load(new Log());
        }

        var path = Path.Combine(Folder, FilePreferenceStorage.PreferenceFileName);
        Assert.Equal("not ours 0", File.ReadAllText(path + ".damaged-20310405T060708Z"));
        Assert.Equal("not ours 1", File.ReadAllText(path + ".damaged-20310405T060708Z-2"));
    }

    [Fact]
    public void An_empty_folder_is_a_first_run_without_warnings()
    {
        var log = new Log();
        Assert.Empty(new FilePreferenceStorage(Folder).Load(log));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_failed_save_warns_without_throwing()
    {
        // A file where the folder should be makes every write fail.
        var blocked = _temp.Combine("blocked");
        File.WriteAllText(blocked, string.Empty);
        var log = new Log();

        new FilePreferenceStorage(blocked).Save(Sample(), log);

        var warning = Assert.Single(log.OfLevel(LogLevel.Warning));
        Assert.DoesNotContain(Secret, warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_default_folder_is_the_data_folder_when_one_is_given()
    {
        Assert.Equal(Path.GetFullPath(Folder), FilePreferenceStorage.DefaultFolder(Folder));
        Assert.Equal("Tarn", Path.GetFileName(FilePreferenceStorage.DefaultFolder()));
        Assert.True(Path.IsPathRooted(FilePreferenceStorage.DefaultFolder(" ")));
    }

    // A new account has no ~/.config yet: the folder is still the configuration folder, never a
    // fall-back beside it. A relative XDG_CONFIG_HOME is not a configuration folder and is ignored.
    [Theory]
    [InlineData("/srv/cfg", "/home/ann", "/srv/cfg/Tarn")]
    [InlineData(null, "/home/ann", "/home/ann/.config/Tarn")]
    [InlineData("", "/home/ann", "/home/ann/.config/Tarn")]
    [InlineData("relative/cfg", "/home/ann", "/home/ann/.config/Tarn")]
    public void The_default_folder_follows_the_configuration_folder_on_unix(string? xdgConfigHome, string home, string expected)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return;
        }

        var environment = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdgConfigHome, ["HOME"] = home };

        Assert.Equal(expected, FilePreferenceStorage.DefaultFolder(null, name => environment.GetValueOrDefault(name)));
    }

    [Fact]
    public void The_default_folder_of_a_home_without_a_configuration_folder_is_inside_it()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return;
        }

        var home = _temp.Combine("new-home");
        Directory.CreateDirectory(home);

        var folder = FilePreferenceStorage.DefaultFolder(null, name => name == "HOME" ? home : null);
        new FilePreferenceStorage(folder).Save(Sample(), new Log());

        Assert.Equal(Path.Combine(home, ".config", "Tarn"), folder);
        Assert.True(File.Exists(Path.Combine(folder, FilePreferenceStorage.PreferenceFileName)));
    }

    private static Dictionary<string, PreferenceValue> Sample() => new()
    {
        ["Username"] = PreferenceValue.OfText(UserName),
        ["Password"] = PreferenceValue.OfText(Secret),
        ["SAFETY HELMET"] = PreferenceValue.OfInteger(1),
        ["Location"] = PreferenceValue.OfInteger(-7),
        ["FurColorR"] = PreferenceValue.OfFloat(0.1f),
        ["FurColorG"] = PreferenceValue.OfFloat(float.NaN),
        ["FurColorB"] = PreferenceValue.OfFloat(float.NegativeInfinity),
        ["Empty"] = PreferenceValue.OfText(string.Empty),
        ["Ünïcode \"quoted\""] = PreferenceValue.OfText("line\nbreak \u2603"),
    };

    private static void WriteSample(Preferences preferences)
    {
        foreach (var (key, value) in Sample())
        {
            switch (value.Kind)
            {
                case PreferenceKind.Text:
                    preferences.SetString(key, value.Text);
                    break;
                case PreferenceKind.Integer:
                    preferences.SetInt(key, value.Integer);
                    break;
                default:
                    preferences.SetFloat(key, value.Float);
                    break;
            }
        }
    }

    private static void AssertSample(Preferences preferences)
    {
        Assert.Equal(Sample().Keys.Order(), preferences.Keys.Order());
        Assert.Equal(Secret, preferences.GetString("Password"));
        Assert.Equal(-7, preferences.GetInt("Location"));
        Assert.Equal(0.1f, preferences.GetFloat("FurColorR"));
        Assert.True(float.IsNaN(preferences.GetFloat("FurColorG")));
    }

    private static void AssertSample(Dictionary<string, PreferenceValue> values)
    {
        // Bit-for-bit, NaN included.
        Assert.Equal(Sample().OrderBy(p => p.Key, StringComparer.Ordinal), values.OrderBy(p => p.Key, StringComparer.Ordinal));
    }

    private string EnsureFolder()
    {
        Directory.CreateDirectory(Folder);
        return Folder;
    }

    private string[] FileNames() => Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    private static void Damage(FilePreferenceStorage storage, string damage)
    {
        var file = File.ReadAllBytes(storage.PreferencePath);
        switch (damage)
        {
            case "garbage":
                File.WriteAllText(storage.PreferencePath, "{\"Password\": oops");
                break;
            case "empty":
                File.WriteAllBytes(storage.PreferencePath, []);
                break;
            case "truncated":
                File.WriteAllBytes(storage.PreferencePath, file.AsSpan(0, file.Length - 5).ToArray());
                break;
            case "flipped byte":
                file[^3] ^= 0x40;
                File.WriteAllBytes(storage.PreferencePath, file);
                break;
            case "key missing":
                File.Delete(storage.KeyPath);
                break;
            case "key damaged":
                File.WriteAllBytes(storage.KeyPath, [1, 2, 3]);
                break;
            case "sealed bad JSON":
                SealWithStoredKey(storage, "{\"Password\": {\"s\": ");
                break;
            case "sealed JSON of another shape":
                SealWithStoredKey(storage, "[\"Password\", 1]");
                break;
            case "sealed unknown kind":
                SealWithStoredKey(storage, "{\"Password\": {\"q\": 1}}");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    // Seals a content with the store's own key in its file layout: magic, version, nonce, tag, sealed text.
    private static void SealWithStoredKey(FilePreferenceStorage storage, string content)
    {
        var key = File.ReadAllBytes(storage.KeyPath);
        var plain = Encoding.UTF8.GetBytes(content);
        var file = new byte[4 + 1 + 12 + 16 + plain.Length];
        "TPRF"u8.CopyTo(file);
        file[4] = 1;
        RandomNumberGenerator.Fill(file.AsSpan(5, 12));
        using var aes = new AesGcm(key, 16);
        aes.Encrypt(file.AsSpan(5, 12), plain, file.AsSpan(33), file.AsSpan(17, 16), file.AsSpan(0, 5));
        File.WriteAllBytes(storage.PreferencePath, file);
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
