using Microsoft.AspNetCore.Http;

namespace Companion.Host.Page;

/// <summary>
/// Requests of a part of the host's own under the page's address, behind the access gate like the
/// rest: the path they start with, what answers them (the rest of the path its own), and whether they
/// may carry a body, which then only the page itself may send.
/// </summary>
public sealed record PageRoute(string Path, RequestDelegate Serve, bool TakesBodies = false);
