using System.Text.Json.Nodes;
using Companion.Platform.Data;

namespace Companion.Simulators.Cloud;

/// <summary>Answers one path of the web API from the request and the service's store.</summary>
public delegate CloudReply CloudHandler(CloudRequest request, SimulatedCloud cloud);

/// <summary>
/// A group of endpoints of the simulated service. Every non-abstract class of this assembly that
/// implements it (with a parameterless constructor) is registered when a service starts, so a new
/// group of endpoints is one new file.
/// </summary>
public interface ICloudEndpoints
{
    void Register(CloudRouter router);
}

/// <summary>Serves one WebSocket path: the upgrade request is the handler's to accept or refuse.</summary>
public delegate Task CloudSocketHandler(CloudSocketRequest request, SimulatedCloud cloud);

/// <summary>The paths a service answers, keyed without leading slashes.</summary>
public sealed class CloudRouter
{
    private readonly Dictionary<string, CloudHandler> _handlers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CloudSocketHandler> _sockets = new(StringComparer.Ordinal);

    public void Map(string path, CloudHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        string key = SimulatedCloud.NormalizePath(path);
        if (!_handlers.TryAdd(key, handler)) throw new InvalidOperationException($"Path \"{key}\" is mapped twice.");
    }

    private readonly List<(string Prefix, CloudHandler Handler)> _prefixes = new();
    private readonly HashSet<string> _pages = new(StringComparer.Ordinal);

    /// <summary>
    /// A web page a browser opens, as the service would host it for anyone: a GET of it needs no key
    /// (the address check and the refusal of requests from other web pages still hold).
    /// </summary>
    public void MapPage(string path, CloudHandler handler)
    {
        Map(path, handler);
        _pages.Add(SimulatedCloud.NormalizePath(path));
    }

    private readonly List<string> _pagePrefixes = new();

    /// <summary>Pages under a prefix ("watch/" answers "watch/v1"), public as <see cref="MapPage"/>'s are.</summary>
    public void MapPagePrefix(string prefix, CloudHandler handler)
    {
        MapPrefix(prefix, handler);
        _pagePrefixes.Add(SimulatedCloud.NormalizePath(prefix));
    }

    /// <summary>Whether the path is a page mapped with <see cref="MapPage"/> or <see cref="MapPagePrefix"/>.</summary>
    public bool IsPage(string path)
    {
        string key = SimulatedCloud.NormalizePath(path);
        return _pages.Contains(key) || _pagePrefixes.Any(p => key.StartsWith(p, StringComparison.Ordinal) && key.Length > p.Length);
    }

    /// <summary>A path answered by a WebSocket handler instead of a request handler.</summary>
    public void MapSocket(string path, CloudSocketHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        string key = SimulatedCloud.NormalizePath(path);
        if (_handlers.ContainsKey(key) || !_sockets.TryAdd(key, handler)) throw new InvalidOperationException($"Path \"{key}\" is mapped twice.");
    }

    /// <summary>Answers every path under a prefix ("icons/" serves "icons/a.jpg"), where no exact path is mapped.</summary>
    public void MapPrefix(string prefix, CloudHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _prefixes.Add((SimulatedCloud.NormalizePath(prefix), handler));
    }

    public bool IsMapped(string path)
    {
        string key = SimulatedCloud.NormalizePath(path);
        return Find(key) is not null || _sockets.ContainsKey(key);
    }

    internal CloudHandler? Find(string key)
    {
        if (_handlers.TryGetValue(key, out var handler)) return handler;
        foreach (var (prefix, h) in _prefixes)
            if (key.StartsWith(prefix, StringComparison.Ordinal) && key.Length > prefix.Length) return h;
        return null;
    }

    internal CloudSocketHandler? FindSocket(string key) => _sockets.GetValueOrDefault(key);

    internal static CloudRouter Discover()
    {
        var router = new CloudRouter();
        var groups = typeof(CloudRouter).Assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && typeof(ICloudEndpoints).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var type in groups) ((ICloudEndpoints)Activator.CreateInstance(type)!).Register(router);
        return router;
    }
}

/// <summary>The result codes the simulated service sends, as the web API defines them.</summary>
public static class CloudCodes
{
    public const int Success = 1000;
    public const int VersionSuccess = 207;
    public const int NoticeListSuccess = 106;
    public const int EventListSuccess = 225;
    public const int LoginExpired = 301;
    public const int LoginPasswordWrong = 302;
    public const int LoginUnregistered = 311;
    public const int LoginError = 801;
    public const int TokenInvalid = 908;
}

/// <summary>Reply bodies built from the service's records.</summary>
public static class CloudJson
{
    /// <summary>A record's public fields as a JSON object, keys in field order.</summary>
    public static JsonObject Of(object record) => JsonNode.Parse(JsonRecords.ToText(record))!.AsObject();

    public static JsonArray ListOf<T>(IEnumerable<T> records) where T : notnull
    {
        var array = new JsonArray();
        foreach (var r in records) array.Add(Of(r));
        return array;
    }

    /// <summary>The reply of a call that needs a signed-in user whose id and token do not match.</summary>
    public static CloudReply BadToken() => CloudReply.Code(CloudCodes.TokenInvalid, "app_token invalid");
}
