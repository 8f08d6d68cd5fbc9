/*
 * Checks how named texts are found, in files of a folder and in texts registered by code, and
 * which names are refused. Each test gets a fresh temporary folder with readable files, a
 * subfolder, a hidden file and a file outside, so a refused name often has a real file it could
 * have reached.
 */
namespace Tarn.Engine.Tests.Services;

public sealed class TextResourcesTests : IDisposable
{
    private readonly TemporaryFolder _temp = new();
    private readonly TextResources _resources;

    public TextResourcesTests()
    {
        var folder = _temp.Combine("texts");
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        // Mixed line endings and a final newline show up any trimming or normalising on load.
        File.WriteAllText(Path.Combine(folder, "profanity-blacklist.txt"), "one\r\ntwo\n");
        File.WriteAllText(Path.Combine(folder, "sub", "inner.txt"), "inner");
        File.WriteAllText(Path.Combine(folder, ".hidden.txt"), "hidden");
        // Beside the folder, where a name that climbs out would land.
        File.WriteAllText(_temp.Combine("secret.txt"), "secret");
        _resources = new TextResources(folder);
    }

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Files_are_read_by_name_as_they_are()
    {
        Assert.Equal("one\r\ntwo\n", _resources.Load("profanity-blacklist"));
        Assert.Null(_resources.Load("Credits"));
    }

    [Fact]
    public void Texts_registered_in_code_win_over_files()
    {
        _resources.Register("profanity-blacklist", "from code");
        // No file has this name, so registering adds a text as well as replacing one.
        _resources.Register("Credits", "Made by us");

        Assert.Equal("from code", _resources.Load("profanity-blacklist"));
        Assert.Equal("Made by us", _resources.Load("Credits"));
    }

    /// <summary>
    /// Several names would lead to an existing file if joined to the folder unchecked: "../secret"
    /// to secret.txt beside it, "sub/inner" to a file below it. Null is expected, not an exception,
    /// even for the NUL character.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("..\\secret")]
    [InlineData("sub/inner")]
    [InlineData("sub\\inner")]
    [InlineData(".hidden")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData(" profanity-blacklist")]
    [InlineData("profanity-blacklist\0")]
    [InlineData("C:secret")]
    public void Names_that_are_not_plain_file_names_find_nothing(string name)
    {
        Assert.Null(_resources.Load(name));
    }

    [Fact]
    public void An_absolute_path_as_a_name_finds_nothing()
    {
        // Path.Combine drops the folder when the second part is absolute, so this name would
        // otherwise reach secret.txt.
        Assert.Null(_resources.Load(Path.GetFullPath(_temp.Combine("secret"))));
    }

    [Fact]
    public void Without_a_folder_only_registered_texts_exist()
    {
        var resources = new TextResources(null);
        resources.Register("Credits", "Made by us");

        Assert.Equal("Made by us", resources.Load("Credits"));
        Assert.Null(resources.Load("profanity-blacklist"));
    }
}
