using System.Text;
using Microsoft.AspNetCore.Http;

namespace Companion.Simulators.Cloud;

/// <summary>A WebSocket upgrade request as the simulated service received it: accept it or refuse it.</summary>
public sealed class CloudSocketRequest
{
    private readonly HttpContext _context;

    internal CloudSocketRequest(HttpContext context) => _context = context;

    /// <summary>The path without leading slashes.</summary>
    public string Path => SimulatedCloud.NormalizePath(_context.Request.Path.Value ?? "/");

    /// <summary>The query exactly as sent, without its "?": nothing is unescaped, so "+" stays "+".</summary>
    public string RawQuery => (_context.Request.QueryString.Value ?? "").TrimStart('?');

    public string? Header(string name) => _context.Request.Headers.TryGetValue(name, out var v) ? v.ToString() : null;

    /// <summary>Ends when the client goes away or the service stops.</summary>
    public CancellationToken Aborted => _context.RequestAborted;

    public Task<System.Net.WebSockets.WebSocket> AcceptAsync() => _context.WebSockets.AcceptWebSocketAsync();

    /// <summary>Answers the upgrade with an HTTP status and a text instead of a connection.</summary>
    public async Task RefuseAsync(int status, string text)
    {
        var response = _context.Response;
        response.StatusCode = status;
        response.ContentType = "text/plain";
        var body = Encoding.UTF8.GetBytes(text);
        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body, _context.RequestAborted).ConfigureAwait(false);
    }
}
