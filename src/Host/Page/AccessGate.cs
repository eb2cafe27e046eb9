using System.Security.Cryptography;
using System.Text;
using Companion.Platform.Loop;
using Microsoft.AspNetCore.Http;

namespace Companion.Host.Page;

/// <summary>
/// Who may use the page: only requests that carry the host's access token and name the host as
/// "127.0.0.1:port". The token keeps other web pages in the same browser out (they cannot read it);
/// the Host check keeps out pages that reach the port under another name (DNS rebinding).
/// </summary>
public sealed class AccessGate
{
    /// <summary>Query parameter that carries the token.</summary>
    public const string TokenParameter = "token";

    private readonly byte[] _token;

    public AccessGate(string token)
    {
        if (string.IsNullOrEmpty(token)) throw new ArgumentException("The access token is empty.", nameof(token));
        Token = token;
        _token = Encoding.UTF8.GetBytes(token);
    }

    public string Token { get; }

    /// <summary>The port the server listens on; set once it is known.</summary>
    public int Port { get; set; }

    /// <summary>A new random token: 32 bytes, URL-safe Base64.</summary>
    public static string NewToken() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// The gate as the server's first step: a request that may not pass is answered 403 with a line
    /// in the log saying why, and goes no further.
    /// </summary>
    public Task Guard(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        if (Allows(request.Headers.Host, request.Query[TokenParameter], out var why)) return next(context);
        Log.Warning($"Host: refused {request.Method} {request.Path}: {why}.");
        var response = context.Response;
        response.StatusCode = StatusCodes.Status403Forbidden;
        response.ContentType = "text/plain; charset=utf-8";
        return response.WriteAsync("Forbidden: open the address the host printed.\n");
    }

    /// <summary>Whether a request with this Host header and this token may pass; when not, <paramref name="why"/> says why (never the token).</summary>
    public bool Allows(string? hostHeader, string? token, out string why)
    {
        if (!HostIsLoopback(hostHeader))
        {
            why = $"Host header '{Printable(hostHeader)}' is not 127.0.0.1:{Port}";
            return false;
        }
        if (!TokenMatches(token))
        {
            why = string.IsNullOrEmpty(token) ? "no access token" : "wrong access token";
            return false;
        }
        why = "";
        return true;
    }

    /// <summary>
    /// Whether a socket's Origin header is the page's own. A browser always names the page that opens a
    /// socket, and sockets are not bound by the same-origin rule, so this keeps other pages' scripts out.
    /// </summary>
    public bool OriginIsPage(string? origin) =>
        origin is not null && string.Equals(origin, $"http://127.0.0.1:{Port}", StringComparison.Ordinal);

    public bool HostIsLoopback(string? hostHeader) =>
        hostHeader is not null && string.Equals(hostHeader, $"127.0.0.1:{Port}", StringComparison.Ordinal);

    public bool TokenMatches(string? token)
    {
        if (string.IsNullOrEmpty(token)) return false;
        var given = Encoding.UTF8.GetBytes(token);
        return CryptographicOperations.FixedTimeEquals(given, _token);
    }

    private static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder();
        foreach (char c in text.Length > 80 ? text[..80] : text) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }
}
