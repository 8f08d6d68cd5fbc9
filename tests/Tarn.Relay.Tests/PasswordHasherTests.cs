/*
 * Pins the stored form of a password hash, four parts joined by '$': scheme, rounds, salt and
 * digest. Hash takes its rounds from the instance, while Verify is static and has to take them
 * from the stored text. The tests use 3 or 5 rounds to stay quick.
 */
namespace Tarn.Relay.Tests;

public sealed class PasswordHasherTests
{
    private readonly PasswordHasher _hasher = new(iterations: 3);

    [Fact]
    public void A_hash_names_its_scheme_rounds_salt_and_digest_and_verifies_only_its_password()
    {
        string hash = _hasher.Hash("correct horse");
        string[] parts = hash.Split('$');
        Assert.Equal(["pbkdf2-sha256", "3"], parts[..2]);
        // Lengths are those of the decoded bytes: 16 of salt and 32 of digest, the full size of
        // SHA-256.
        Assert.Equal(16, Convert.FromBase64String(parts[2]).Length);
        Assert.Equal(32, Convert.FromBase64String(parts[3]).Length);

        Assert.True(PasswordHasher.Verify("correct horse", hash));
        Assert.False(PasswordHasher.Verify("correct horsf", hash));
        Assert.False(PasswordHasher.Verify("Correct horse", hash));
        Assert.False(PasswordHasher.Verify(string.Empty, hash));
    }

    [Fact]
    public void One_password_hashed_twice_gets_two_salts()
    {
        string first = _hasher.Hash("same");
        string second = _hasher.Hash("same");
        // Password and rounds are equal, so the difference has to come from a new salt for each
        // call.
        Assert.NotEqual(first, second);
        Assert.True(PasswordHasher.Verify("same", first));
        Assert.True(PasswordHasher.Verify("same", second));
    }

    [Fact]
    public void A_hash_made_with_other_rounds_still_verifies()
    {
        // Made with 5 rounds while the other hashes here use 3; it verifies because the count
        // travels inside the hash.
        string old = new PasswordHasher(iterations: 5).Hash("kept");
        Assert.True(PasswordHasher.Verify("kept", old));
        Assert.Equal(PasswordHasher.DefaultIterations, new PasswordHasher().Iterations);
    }

    public static TheoryData<string, string> Damaged
    {
        get
        {
            // Most rows spoil one part of a valid hash of "pw", the password the test checks, so a
            // refusal is due to that part and not to a wrong password.
            string[] good = new PasswordHasher(iterations: 3).Hash("pw").Split('$');
            // The first 8 of the 32 digest bytes are correct, so comparing just the bytes present
            // would wrongly match.
            string shortDigest = Convert.ToBase64String(Convert.FromBase64String(good[3])[..8]);
            return new TheoryData<string, string>
            {
                { "empty", string.Empty },
                { "plain text", "pw" },
                { "other scheme", string.Join('$', "sha256", good[1], good[2], good[3]) },
                { "zero rounds", string.Join('$', good[0], "0", good[2], good[3]) },
                { "too many rounds", string.Join('$', good[0], "999999999", good[2], good[3]) },
                { "signed rounds", string.Join('$', good[0], "+3", good[2], good[3]) },
                { "salt not Base64", string.Join('$', good[0], good[1], "!!", good[3]) },
                { "truncated digest", string.Join('$', good[0], good[1], good[2], shortDigest) },
                { "extra part", string.Join('$', [.. good, "x"]) },
            };
        }
    }

    /// <summary>
    /// Verify has to return false here; an exception, such as the one Base64 decoding throws for
    /// "!!", would fail the row too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_hash_never_matches(string why, string stored) =>
        Assert.False(PasswordHasher.Verify("pw", stored), why);
}
