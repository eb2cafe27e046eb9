/*
 * Pins the result of HostOptions.Parse for good and bad command lines. Good input gives an options
 * object and an empty error; bad input gives null and a non-empty message. Both theories call the
 * parser directly, so no host process is started.
 */
using Companion.Foundation;
using Companion.Host.Program;

namespace Companion.Host.Tests.Parts;

/// <summary>The host's command line: what it reads, and what it refuses.</summary>
public sealed class HostOptionsTests
{
    /// <summary>
    /// With no arguments the region stays null, the port is the default and the web value is "sim".
    /// An address given without a trailing slash gets one: /api comes back as /api/.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, HostOptions.DefaultPort, "sim")]
    [InlineData(new[] { "--region", "english", "--port", "0" }, ServicesType.English, 0, "sim")]
    [InlineData(new[] { "--region", "zh", "--web", "http://cloud.example:8080/api" }, ServicesType.Chinese, HostOptions.DefaultPort, "http://cloud.example:8080/api/")]
    public void Options_are_read(string[] args, ServicesType? region, int port, string web)
    {
        var options = HostOptions.Parse(args, out var error);

        Assert.NotNull(options);
        Assert.Equal("", error);
        Assert.Equal(region, options.Region);
        Assert.Equal(port, options.Port);
        Assert.Equal(web, options.Web);
    }

    [Theory]
    [InlineData("--region", "mars")]
    [InlineData("--port", "65536")]
    [InlineData("--port", "-1")]
    [InlineData("--web", "ftp://cloud.example/")]
    [InlineData("--web", "cloud.example")]
    [InlineData("--robot", "real")]
    [InlineData("--set", "NoEquals")]
    [InlineData("--port")]
    [InlineData("--gallery")]
    [InlineData("--take-limit", "0")]
    [InlineData("--frobnicate")]
    public void Bad_options_are_refused_with_a_message(params string[] args)
    {
        // 65536 is one past the highest port number, while port 0 is accepted above. An option
        // that lacks its value is refused like an unknown one.
        Assert.Null(HostOptions.Parse(args, out var error));
        Assert.NotEqual("", error);
    }
}
