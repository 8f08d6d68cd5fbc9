/*
 * Checks how RelayCredentials.Parse splits the text a client sends: a JSON array of exactly three
 * strings gives key, user and password, and other text is taken whole as the key. It also checks
 * that ToString leaves the secrets out.
 */
namespace Tarn.Relay.Tests;

public class RelayCredentialsTests
{
    [Theory]
    [InlineData("[\"k\",\"ann\",\"secret\"]", "k", "ann", "secret")]
    [InlineData("[\"k\", \"ann\", \"\"]", "k", "ann", "")]
    [InlineData("plain-key", "plain-key", null, null)]
    [InlineData("[\"k\",\"ann\"]", "[\"k\",\"ann\"]", null, null)]           // two items: a bare key
    [InlineData("[\"k\",\"ann\",3]", "[\"k\",\"ann\",3]", null, null)]       // a non-text item: a bare key
    [InlineData("[not json", "[not json", null, null)]
    [InlineData(null, "", null, null)]
    public void Reads_the_bare_key_and_the_three_item_array(string? text, string key, string? user, string? password)
    {
        RelayCredentials credentials = RelayCredentials.Parse(text);
        // Null text gives an empty key rather than an exception.
        Assert.Equal(new RelayCredentials(key, user, password), credentials);
        // HasAccount follows the user alone, so the row with an empty password still has an
        // account.
        Assert.Equal(user is not null, credentials.HasAccount);
    }

    [Fact]
    public void The_text_form_names_the_user_and_hides_the_secrets()
    {
        string text = RelayCredentials.Parse("[\"the-key\",\"ann\",\"hunter2\"]").ToString();
        Assert.Contains("ann", text, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", text, StringComparison.Ordinal);
        Assert.DoesNotContain("the-key", text, StringComparison.Ordinal);
        // A bare key is a secret too, although no user stands beside it.
        Assert.DoesNotContain("the-key", RelayCredentials.Parse("the-key").ToString(), StringComparison.Ordinal);
    }
}
