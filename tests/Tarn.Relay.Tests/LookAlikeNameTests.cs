/*
 * Tests the account name rules at three levels: the script check in AccountNames, the folding in
 * NameSkeleton, and the refusals of SqliteAccountStore that rest on that folding. xUnit builds the
 * class anew for each case, so each one starts with a fresh in-memory store holding the single
 * account "Web User1". The last test works on a database file instead, because it has to close the
 * store, change the file and open it again.
 */
namespace Tarn.Relay.Tests;

/// <summary>Names that pass for other names: one script per name, and one account per skeleton.</summary>
public sealed class LookAlikeNameTests : IDisposable
{
    private readonly SqliteAccountStore _store = SqliteAccountStore.InMemory(new PasswordHasher(1));

    public LookAlikeNameTests()
    {
        // The table must exist before the first Add. The refusal tests count on this account, so a
        // failed setup is caught here and not later as a wrong verdict.
        _store.Initialize();
        Assert.True(_store.Add("Web User1", "web-password", 0, false));
    }

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// Each row is a reason, a name and the expected verdict. Escapes mark the one foreign letter
    /// that could not be told apart in the source.
    /// </summary>
    public static TheoryData<string, string, bool> Scripts => new()
    {
        { "Latin", "Web User", true },
        { "Cyrillic", "Вебмастер", true },
        { "Greek", "Αλέξανδρος", true },
        { "Latin with a Cyrillic е", "Web Us\u0435r", false },
        { "Latin with a Greek ο", "R\u03BFbin", false },
        { "Cyrillic with a Latin a", "Ив\u0061н", false },
        { "Japanese with Latin", "ゆき 雪 Yuki カタ", true },
        { "Korean with Han and Latin", "민수 金 Kim", true },
        { "Hangul with kana", "민수ゆき", false },
        { "Arabic", "محمد", true },
        { "Arabic with Latin", "محمدX", false },
        { "digits and marks go with any", "Zoë 2000", true },
    };

    /// <summary>
    /// The message carries what Problem says of the name, or "allowed" when it returns null, so a
    /// failed row shows which way the verdict went.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_name_keeps_to_one_script_or_a_mixture_a_language_is_written_in(string why, string name, bool allowed) =>
        Assert.True(allowed == AccountNames.IsValid(name), $"{why}: {AccountNames.Problem(name) ?? "allowed"}");

    public static TheoryData<string, string> LookAlikes => new()
    {
        { "a one read as an l", "Web Userl" },
        { "a capital I read as an l", "Web UserI" },
        { "without the space", "WebUser1" },
        { "an underscore for the space", "Web_User1" },
        { "full-width letters", "Ｗｅｂ Ｕｓｅｒ1" },
    };

    [Theory]
    [MemberData(nameof(LookAlikes))]
    public void A_name_that_looks_like_a_taken_one_is_not_registered(string why, string name)
    {
        Assert.False(_store.Add(name, "other-password", 0, false), why);
        // The lookup returns the stored spelling, not the one asked about, and the refused name
        // leaves no second account behind.
        Assert.Equal("Web User1", _store.FindLookAlike(name)?.Name);
        Assert.Single(_store.List());
    }

    [Fact]
    public void Whole_script_look_alikes_and_rn_for_m_are_one_skeleton_while_accents_are_told_apart()
    {
        // The escapes spell four Cyrillic letters that look like "pope". The name keeps to one
        // script, so the script rule has no objection to it and the skeleton has to catch it.
        Assert.Equal(NameSkeleton.Of("pope"), NameSkeleton.Of("\u0440\u043E\u0440\u0435"));
        Assert.Equal(NameSkeleton.Of("Modern"), NameSkeleton.Of("Modem"));
        Assert.Equal(NameSkeleton.Of("corn"), NameSkeleton.Of("com"));
        Assert.NotEqual(NameSkeleton.Of("Ann"), NameSkeleton.Of("Änn"));

        // The accent gives the second name its own skeleton, so both are accepted; the underscore
        // folds to the same skeleton as the space, so the third collides with the first.
        Assert.True(_store.Add("Zoe Star", "zoe-password", 0, false));
        Assert.True(_store.Add("Zoë Star", "zoe-password", 0, false));
        Assert.False(_store.Add("Zoe_Star", "zoe-password", 0, false));
    }

    [Fact]
    public void Accounts_made_before_skeletons_were_kept_get_theirs_when_the_store_opens()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "accounts.db");
        using (var store = new SqliteAccountStore(path, new PasswordHasher(1)))
        {
            store.Initialize();
            Assert.True(store.Add("Old Timer", "old-password", 0, false));
        }

        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Removes the skeletons but leaves the account rows, which is the state of a file
            // written before skeletons were kept.
            command.CommandText = "DROP TABLE account_skeletons";
            command.ExecuteNonQuery();
        }

        using var reopened = new SqliteAccountStore(path, new PasswordHasher(1));
        reopened.Initialize();
        // The name starts with a zero. It is refused if Initialize has rebuilt the skeleton of
        // "Old Timer" from the account row.
        Assert.False(reopened.Add("0ld Timer", "new-password", 0, false));
        Assert.Equal("Old Timer", reopened.FindLookAlike("OldTimer")?.Name);
        Assert.NotNull(reopened.Verify("Old Timer", "old-password"));
    }
}
