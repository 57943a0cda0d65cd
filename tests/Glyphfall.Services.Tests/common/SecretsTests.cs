/*
 * Checks that Secrets removes credentials from text: RedactUrl finds them by the query parameter's
 * name, Scrub by the value of a known token.
 */
namespace Glyphfall.Services.Tests.Common;

public sealed class SecretsTests
{
    [Theory]
    [InlineData("https://db.example/a.json?auth=abc123", "https://db.example/a.json?auth=<redacted>")]
    [InlineData("https://db.example/a.json?ns=x&auth=abc123&print=silent", "https://db.example/a.json?ns=x&auth=<redacted>&print=silent")]
    [InlineData("GET /a.json?AUTH=abc123 HTTP/1.1", "GET /a.json?AUTH=<redacted> HTTP/1.1")]
    [InlineData("no url here", "no url here")]
    [InlineData("https://db.example/author=me", "https://db.example/author=me")]
    public void The_auth_query_parameter_is_blanked_wherever_a_url_appears(string text, string expected)
    {
        // The name matches in any case and keeps its spelling; the value goes up to the next "&"
        // or space. "author=" stays, although it begins with "auth".
        Assert.Equal(expected, Secrets.RedactUrl(text));
    }

    [Fact]
    public void Scrub_removes_the_token_in_plain_and_escaped_form_even_outside_a_url()
    {
        // Escaping turns "+", "/" and "=" into %2B, %2F and %3D, so removing the plain form alone
        // would leave the escaped one behind.
        var token = "a+b/c=d";
        var text = $"server said: bad token {token} (sent as {Uri.EscapeDataString(token)})";

        var scrubbed = Secrets.Scrub(text, token);

        Assert.DoesNotContain(token, scrubbed, StringComparison.Ordinal);
        Assert.DoesNotContain(Uri.EscapeDataString(token), scrubbed, StringComparison.Ordinal);
    }
}
