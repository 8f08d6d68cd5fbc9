/*
 * Checks how AccountCredentialChecker turns a login text into an account or a refusal. Each test
 * runs the text through RelayCredentials.Parse and CheckAsync, then looks at the result's Account,
 * where null means refused, or at what the store holds afterwards. Five tests use a SQLite store
 * that the constructor seeds with ann and mod. The queue test swaps in BlockingStore, whose Verify
 * hangs until Release is set, so that it can look at checks still under way.
 */
using System.Text.Json;

namespace Tarn.Relay.Tests;

public sealed class CredentialCheckerTests : IDisposable
{
    private const string Key = "relay key 42";
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each row of Cases gets a
    /// store object of its own, seeded again by the constructor and disposed afterwards.
    /// </summary>
    private readonly SqliteAccountStore _store = SqliteAccountStore.InMemory(new PasswordHasher(1));

    public CredentialCheckerTests()
    {
        _store.Initialize();
        _store.Add("ann", "ann-password", 3, false);
        _store.Add("mod", "mod-password", 5, true);
    }

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// Builds the three-part login text. Going through the serializer escapes the values, so a name
    /// such as &lt;b&gt;x&lt;/b&gt; still arrives as valid JSON and is judged as a name.
    /// </summary>
    private static string Array(string key, string user, string password) => JsonSerializer.Serialize(new[] { key, user, password });

    /// <summary>
    /// The third value is the account name expected back, or null for a refusal. "ANN" expects
    /// "ann", so the name must come from the store and not from the client's text. Key[..5] is
    /// "relay", which a comparison by prefix would let in.
    /// </summary>
    public static TheoryData<string, string, string?> Cases => new()
    {
        { "bare key", Key, "Guest" },
        { "wrong bare key", "relay key 43", null },
        { "key with a trailing space", Key + " ", null },
        { "a prefix of the key", Key[..5], null },
        { "empty text", string.Empty, null },
        { "user and password", Array(Key, "ann", "ann-password"), "ann" },
        { "name in other case", Array(Key, "ANN", "ann-password"), "ann" },
        { "moderator", Array(Key, "mod", "mod-password"), "mod" },
        { "wrong password", Array(Key, "ann", "mod-password"), null },
        { "unknown user", Array(Key, "zed", "zed-password"), null },
        { "right password, wrong key", Array("relay key 43", "ann", "ann-password"), null },
        { "array with no user name", Array(Key, string.Empty, string.Empty), "Guest" },
        { "array of two", JsonSerializer.Serialize(new[] { Key, "ann" }), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Credentials_admit_the_right_account_or_are_refused_without_a_secret_in_the_reason(string why, string text, string? admitted)
    {
        var checker = new AccountCredentialChecker(Key, _store);
        CredentialCheckResult result = await checker.CheckAsync(RelayCredentials.Parse(text), CancellationToken.None);
        // For a refusal both sides are null, so this one comparison covers admitted and refused
        // rows alike.
        Assert.True(admitted == result.Account?.Name, $"{why}: admitted {result.Account?.Name ?? "nobody"} ({result.RefusalReason})");
        if (result.Account is null)
        {
            Assert.NotEmpty(result.RefusalReason);
            // "-password" is the shared tail of the passwords in Cases, so one entry covers them
            // all. "zed" keeps the reason from repeating the unknown user's name.
            foreach (string secret in new[] { Key, "-password", "zed" })
            {
                Assert.DoesNotContain(secret, result.RefusalReason, StringComparison.Ordinal);
            }
        }
    }

    [Fact]
    public async Task The_moderator_flag_and_group_come_from_the_store()
    {
        var checker = new AccountCredentialChecker(Key, _store);
        CredentialCheckResult result = await checker.CheckAsync(RelayCredentials.Parse(Array(Key, "mod", "mod-password")), CancellationToken.None);
        // Group 5 and the flag were given to Add in the constructor; the login text carries
        // neither, so they can only have come from the store.
        Assert.Equal(new RelayAccount("mod", 5, true), result.Account);
    }

    [Fact]
    public async Task Without_guests_the_bare_key_is_refused_but_accounts_still_log_in()
    {
        var checker = new AccountCredentialChecker(Key, _store, allowGuests: false);
        Assert.Null((await checker.CheckAsync(RelayCredentials.Parse(Key), CancellationToken.None)).Account);
        // Empty user and password count as a guest login, so turning guests off must close this
        // way in as well as the bare key.
        Assert.Null((await checker.CheckAsync(RelayCredentials.Parse(Array(Key, string.Empty, string.Empty)), CancellationToken.None)).Account);
        Assert.NotNull((await checker.CheckAsync(RelayCredentials.Parse(Array(Key, "ann", "ann-password")), CancellationToken.None)).Account);
    }

    [Fact]
    public async Task Register_mode_creates_an_unknown_user_once_and_then_holds_it_to_its_password()
    {
        var checker = new AccountCredentialChecker(Key, _store, registerUnknownUsers: true);
        CredentialCheckResult first = await checker.CheckAsync(RelayCredentials.Parse(Array(Key, "New Player", "new-password")), CancellationToken.None);
        Assert.Equal(new RelayAccount("New Player", 0, false), first.Account);
        // Asks the store directly, in other case, to show that the account was really saved with
        // this password and not just reported.
        Assert.NotNull(_store.Verify("new player", "new-password"));

        Assert.NotNull((await checker.CheckAsync(RelayCredentials.Parse(Array(Key, "new player", "new-password")), CancellationToken.None)).Account);
        Assert.Null((await checker.CheckAsync(RelayCredentials.Parse(Array(Key, "New Player", "guessed-password")), CancellationToken.None)).Account);
        // Register mode must not treat a wrong password for an existing name as a new user, or
        // anyone with the key could take over ann.
        Assert.Null((await checker.CheckAsync(RelayCredentials.Parse(Array(Key, "ann", "not-anns-password")), CancellationToken.None)).Account);

        // A new account must meet the rules, and the wrong key registers nothing.
        Assert.Null((await checker.CheckAsync(RelayCredentials.Parse(Array(Key, "<b>x</b>", "new-password")), CancellationToken.None)).Account);
        Assert.Null((await checker.CheckAsync(RelayCredentials.Parse(Array(Key, "shorty", "short")), CancellationToken.None)).Account);
        Assert.Null((await checker.CheckAsync(RelayCredentials.Parse(Array("wrong key", "sneaky", "sneaky-password")), CancellationToken.None)).Account);
        // One exact list checks three things: the refused names left no row, logging in as "new
        // player" made no second account, and the name keeps the case it was registered with.
        Assert.Equal(["ann", "mod", "New Player"], _store.List().Select(account => account.Name));
    }

    [Fact]
    public async Task Without_register_mode_an_unknown_user_is_not_created()
    {
        var checker = new AccountCredentialChecker(Key, _store);
        await checker.CheckAsync(RelayCredentials.Parse(Array(Key, "stranger", "stranger-password")), CancellationToken.None);
        // The result of the check is ignored on purpose; what matters is that the attempt left
        // nothing behind in the store.
        Assert.Null(_store.Find("stranger"));
    }

    [Fact]
    public async Task A_password_check_never_runs_on_the_caller_and_a_full_queue_refuses_at_once()
    {
        using var store = new BlockingStore();
        // One check may run and the limit is two, so the first two calls use up the allowance and
        // the third finds it full.
        var checker = new AccountCredentialChecker(Key, store, concurrentChecks: 1, maxWaitingChecks: 2);
        string credentials = Array(Key, "ann", "ann-password");

        // The store blocks every check; the caller still gets its answer-to-come at once.
        Task<CredentialCheckResult> first = checker.CheckAsync(RelayCredentials.Parse(credentials), CancellationToken.None).AsTask();
        Task<CredentialCheckResult> second = checker.CheckAsync(RelayCredentials.Parse(credentials), CancellationToken.None).AsTask();
        // This can't be a matter of timing: Verify can't return before Release is set, further
        // down on this same thread. A check run on the caller would hang the test before it got
        // here.
        Assert.False(first.IsCompleted);
        Assert.False(second.IsCompleted);

        Task<CredentialCheckResult> third = checker.CheckAsync(RelayCredentials.Parse(credentials), CancellationToken.None).AsTask();
        // Completed successfully and without an account: a full queue is an ordinary refusal, not
        // an exception or a longer wait.
        Assert.True(third.IsCompletedSuccessfully);
        Assert.Null((await third).Account);

        // Guests need no password work, so they pass even now.
        Task<CredentialCheckResult> guest = checker.CheckAsync(RelayCredentials.Parse(Key), CancellationToken.None).AsTask();
        Assert.True(guest.IsCompletedSuccessfully);
        Assert.NotNull((await guest).Account);

        // Must come before the awaits below, which would otherwise never finish. Awaiting both
        // also means that no check is still waiting on the event when the store is disposed.
        store.Release.Set();
        Assert.NotNull((await first).Account);
        Assert.NotNull((await second).Account);
    }

    /// <summary>A store whose password checks wait until the test releases them.</summary>
    private sealed class BlockingStore : IAccountStore
    {
        public ManualResetEventSlim Release { get; } = new();

        /// <summary>
        /// Accepts any name and password once released, so a null account in the queue test can't
        /// be the store's doing.
        /// </summary>
        public RelayAccount? Verify(string name, string password)
        {
            Release.Wait();
            return new RelayAccount(name, 0, false);
        }

        public void Initialize()
        {
        }

        public bool Add(string name, string password, int groupId, bool isModerator) => false;

        public RelayAccount? Find(string name) => null;

        public IReadOnlyList<RelayAccount> List() => [];

        public bool Update(string name, bool? isModerator, int? groupId) => false;

        public bool SetPassword(string name, string password) => false;

        public void Dispose() => Release.Dispose();
    }
}
