/*
 * Sends requests over real HTTP to a running SimulatedCloud and checks which it turns away by
 * host, key, origin, method or body size. Most tests go through Post, which builds one request and
 * returns its status, and then look at the service's Requests log, because a refused request must
 * leave no entry there. Several follow the refusal with an acceptable request, to show that the
 * tested detail alone caused it. xUnit creates the class anew for each test case, so each starts
 * with its own service and an empty log.
 */
using System.Net;
using System.Net.Http;
using Companion.Platform.Web;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Net;

/// <summary>What the simulated service refuses and how much it keeps of what it takes, over plain HTTP.</summary>
public sealed class SimulatedCloudGuardTests : IDisposable
{
    private readonly SimulatedCloud _cloud = SimulatedCloud.Start();
    private readonly HttpClient _http = new();

    public void Dispose()
    {
        _http.Dispose();
        _cloud.Dispose();
    }

    /// <summary>
    /// Sends one POST and returns its status, or 0, which is no HTTP status, when the exchange
    /// breaks off. With the defaults the request carries the right host and key and no origin, so a
    /// test changes just the detail it is about.
    /// </summary>
    private HttpStatusCode Post(string path, byte[] body, string? host = null, bool chunked = false, string? key = "", string? origin = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _cloud.Url(path));
        if (host is not null) request.Headers.Host = host;
        // "" sends the service's own key, null none.
        if (key is not null) request.Headers.Add(ServiceKeyHeader.Name, key.Length > 0 ? key : _cloud.Key);
        if (origin is not null) request.Headers.Add("Origin", origin);
        // A byte array announces its Content-Length up front; the stream cannot, so the service
        // learns the size only while reading. The size limit has to hold on both routes.
        request.Content = chunked ? new StreamContent(new NoLengthStream(body)) : new ByteArrayContent(body);
        try
        {
            using var response = _http.Send(request);
            return response.StatusCode;
        }
        catch (HttpRequestException)
        {
            // The service may close the connection on a body it refused before it was all sent.
            return 0;
        }
    }

    /// <summary>
    /// The right address without its port, or with port 1, is refused like a foreign name: the Host
    /// header has to match the service's address including the port.
    /// </summary>
    [Theory]
    [InlineData("evil.example")]
    [InlineData("localhost")]
    [InlineData("127.0.0.1")]
    [InlineData("127.0.0.1:1")]
    public void A_request_naming_another_host_is_refused_and_not_kept(string host)
    {
        Assert.Equal(HttpStatusCode.Forbidden, Post("unknown/path", new byte[1000], host));
        Assert.Empty(_cloud.Requests);

        // The same path with the proper host gets as far as the 404 and is logged, so the empty
        // log above comes from the host and not from the unknown path.
        Assert.Equal(HttpStatusCode.NotFound, Post("unknown/path", new byte[10]));
        Assert.Single(_cloud.Requests);
    }

    /// <summary>
    /// The rows are no key, a wrong key, and the right key with an Origin header. Even the
    /// service's own address as origin is refused. Attribute values must be constants, so {port} is
    /// filled in at run time, once the service has its port.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("not-the-key", null)]
    [InlineData("", "http://evil.example")]
    [InlineData("", "null")]
    [InlineData("", "http://127.0.0.1:{port}")]
    public void A_request_without_the_services_key_or_from_a_web_page_is_refused_and_not_kept(string? key, string? origin)
    {
        // The body holds a real user id and token, so nothing but the headers can cause the 403;
        // the same body sent with the defaults signs in below.
        var user = _cloud.Store.AddUser("13900001111", "password123");
        var body = System.Text.Encoding.UTF8.GetBytes($"{{\"user_id\":\"{user.user_id}\",\"app_token\":\"{user.app_token}\"}}");

        var status = Post(SignInEndpoints.LoginPath, body, key: key, origin: origin?.Replace("{port}", _cloud.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Empty(_cloud.Requests);
        Assert.Equal(HttpStatusCode.OK, Post(SignInEndpoints.LoginPath, body));
        Assert.Single(_cloud.Requests);
    }

    /// <summary>
    /// No row sends the key. The two pages open with a plain GET, but a POST to a page, a GET of
    /// another path, or a GET of a page with a foreign Origin gets 403.
    /// </summary>
    [Theory]
    [InlineData("GET", BrowserPages.EnglishPrivacyPath, null, HttpStatusCode.OK)]
    [InlineData("GET", BrowserPages.ChineseIphoneStorePath, null, HttpStatusCode.OK)]
    [InlineData("POST", BrowserPages.EnglishPrivacyPath, null, HttpStatusCode.Forbidden)]
    [InlineData("GET", "web/AndroidVersion", null, HttpStatusCode.Forbidden)]
    [InlineData("GET", BrowserPages.EnglishPrivacyPath, "http://evil.example", HttpStatusCode.Forbidden)]
    public void Only_a_page_answers_a_browser_without_the_key_and_only_to_a_get_of_its_own(string method, string path, string? origin, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), _cloud.Url(path));
        if (origin is not null) request.Headers.Add("Origin", origin);
        if (method == "POST") request.Content = new ByteArrayContent([1]);
        using var response = _http.Send(request);
        Assert.Equal(expected, response.StatusCode);
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "http://evil.example")]
    public async Task The_dictation_socket_is_refused_without_the_key_or_from_a_web_page(bool withKey, string? origin)
    {
        using var socket = new System.Net.WebSockets.ClientWebSocket();
        // Without this option the socket does not keep the status of a failed handshake, and the
        // check for 403 below would have nothing to read.
        socket.Options.CollectHttpResponseDetails = true;
        if (withKey) socket.Options.SetRequestHeader(ServiceKeyHeader.Name, _cloud.Key);
        if (origin is not null) socket.Options.SetRequestHeader("Origin", origin);

        await Assert.ThrowsAsync<System.Net.WebSockets.WebSocketException>(() =>
            socket.ConnectAsync(new Uri(_cloud.Url(DictationEndpoints.Path).Replace("http://", "ws://")), CancellationToken.None));
        Assert.Equal(HttpStatusCode.Forbidden, socket.HttpStatusCode);
        Assert.Empty(_cloud.Requests);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_over_the_limit_is_refused_with_413_and_not_kept(bool chunked)
    {
        // A limit of 1 MiB keeps the test bodies small. 1,048,577 bytes must be refused, while
        // exactly 1,048,576 pass the limit and reach the 404 of the unknown path.
        _cloud.MaxBodyBytes = 1024 * 1024;

        var status = Post("unknown/path", new byte[_cloud.MaxBodyBytes + 1], chunked: chunked);

        // 0 counts as a refusal here, since the connection may close before the 413 can be read;
        // the empty log then shows that the body was not taken.
        Assert.True(status is HttpStatusCode.RequestEntityTooLarge or 0, status.ToString());
        Assert.Empty(_cloud.Requests);
        Assert.Equal(HttpStatusCode.NotFound, Post("unknown/path", new byte[_cloud.MaxBodyBytes], chunked: chunked));
    }

    [Fact]
    public void The_limit_is_64_MB_by_default_and_the_log_keeps_the_first_64_KB_of_each_body_with_its_length()
    {
        Assert.Equal(64 * 1024 * 1024, _cloud.MaxBodyBytes);
        // The cast wraps after 255, so the bytes run 0 to 255 over and over and the kept part can
        // be compared by content. At 300,000 bytes the body is longer than the log keeps, yet
        // BodyLength must report its full size.
        var body = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray();

        Post("unknown/path", body);

        var kept = Assert.Single(_cloud.Requests);
        Assert.Equal(body.Length, kept.BodyLength);
        Assert.Equal(body[..SimulatedCloud.RecordedBodyLimit], kept.Body);
    }

    /// <summary>A body of unknown length, so it goes chunked.</summary>
    private sealed class NoLengthStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// StreamContent can work out a length only from a seekable stream; answering false here
        /// makes HttpClient send the body without a Content-Length.
        /// </summary>
        public override bool CanSeek => false;
    }
}
