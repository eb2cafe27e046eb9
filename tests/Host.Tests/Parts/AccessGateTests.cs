/*
 * Exercises AccessGate alone, without a server. One test feeds it host and token pairs around a
 * single accepted pair, each refused row spoiling one of the two; the other checks the tokens that
 * NewToken makes.
 */
using Companion.Host.Page;

namespace Companion.Host.Tests.Parts;

/// <summary>The gate every request of the page passes: the token, at the loopback address and port only.</summary>
public sealed class AccessGateTests
{
    [Theory]
    [InlineData("127.0.0.1:5170", "secret-token", true)]
    [InlineData("127.0.0.1:5170", "secret-tokeN", false)]
    [InlineData("127.0.0.1:5170", "secret-token-and-more", false)]
    [InlineData("127.0.0.1:5170", "", false)]
    [InlineData("127.0.0.1:5170", null, false)]
    [InlineData("127.0.0.1:5171", "secret-token", false)]
    [InlineData("127.0.0.1", "secret-token", false)]
    [InlineData("localhost:5170", "secret-token", false)]
    [InlineData("evil.example:5170", "secret-token", false)]
    [InlineData("127.0.0.1:5170.evil.example", "secret-token", false)]
    [InlineData(null, "secret-token", false)]
    public void The_gate_passes_only_the_token_at_the_loopback_address_and_port(string? host, string? token, bool passes)
    {
        var gate = new AccessGate("secret-token") { Port = 5170 };

        // The reason is empty exactly when the request passes, and it must not repeat the token,
        // even where a longer token contains it.
        Assert.Equal(passes, gate.Allows(host, token, out var why));
        Assert.Equal(passes, why.Length == 0);
        Assert.DoesNotContain("secret-token", why);
    }

    [Fact]
    public void Tokens_are_long_random_and_fit_in_an_address()
    {
        var tokens = Enumerable.Range(0, 50).Select(_ => AccessGate.NewToken()).ToList();

        Assert.Equal(50, tokens.Distinct().Count());
        // Escaping must leave the token unchanged, so it can stand in a query string as it is.
        Assert.All(tokens, t => Assert.True(t.Length >= 43 && Uri.EscapeDataString(t) == t, t));
    }
}
