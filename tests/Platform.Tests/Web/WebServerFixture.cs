using System.Net;
using System.Text;

namespace Companion.Platform.Tests.Web;

/// <summary>The loopback server the request tests share, with one path per kind of reply.</summary>
public sealed class WebServerFixture : IDisposable
{
    public const string ReplyText = "héllo 世界";

    /// <summary>One byte more than a reply kept in memory may have.</summary>
    public static readonly byte[] OverLimitBody = new byte[Companion.Platform.Web.WebRequest.MaxReplyBytes + 1];
    public static readonly byte[] BigBody = Enumerable.Range(0, 1_500_000).Select(i => (byte)(i * 31 + (i >> 9))).ToArray();

    /// <summary>What "trickle" sends at once, before it pauses.</summary>
    public const int TricklePiece = 1000;

    public LoopbackServer Server { get; }

    public WebServerFixture() => Server = new LoopbackServer(Handle);

    public string Url(string path) => Server.BaseUrl + path;

    private async Task Handle(HttpListenerContext context)
    {
        switch (context.Request.Url!.AbsolutePath.Trim('/'))
        {
            case "text":
                await LoopbackServer.Reply(context, 200, Encoding.UTF8.GetBytes(ReplyText));
                break;
            case "echo":
                await LoopbackServer.Reply(context, 200, Server.Last("echo").Body);
                break;
            case "fail":
                await LoopbackServer.Reply(context, 500, "boom"u8.ToArray());
                break;
            case "slow":
                await Task.Delay(TimeSpan.FromSeconds(5), Server.Stopping);
                await LoopbackServer.Reply(context, 200, "late"u8.ToArray());
                break;
            case "cut":
                // Promises the whole body, sends half of it, then drops the connection.
                context.Response.StatusCode = 200;
                context.Response.ContentLength64 = BigBody.Length;
                await context.Response.OutputStream.WriteAsync(BigBody.AsMemory(0, BigBody.Length / 2));
                await context.Response.OutputStream.FlushAsync();
                context.Response.Abort();
                break;
            case "big":
                await LoopbackServer.Reply(context, 200, BigBody);
                break;
            case "limit":
                await LoopbackServer.Reply(context, 200, OverLimitBody[..^1]);
                break;
            case "over":
                await LoopbackServer.Reply(context, 200, OverLimitBody);
                break;
            case "over-chunked":
                // No length announced: the body is only found too long while it is read.
                context.Response.StatusCode = 200;
                context.Response.SendChunked = true;
                for (int at = 0; at < OverLimitBody.Length; at += 65536)
                    await context.Response.OutputStream.WriteAsync(OverLimitBody.AsMemory(at, Math.Min(65536, OverLimitBody.Length - at)));
                break;
            case "chunked":
                // The whole body with no length announced.
                context.Response.StatusCode = 200;
                context.Response.SendChunked = true;
                for (int at = 0; at < BigBody.Length; at += 100_000)
                    await context.Response.OutputStream.WriteAsync(BigBody.AsMemory(at, Math.Min(100_000, BigBody.Length - at)));
                break;
            case "trickle":
                // A first piece of the body, then nothing for a while.
                context.Response.StatusCode = 200;
                context.Response.ContentLength64 = BigBody.Length;
                await context.Response.OutputStream.WriteAsync(BigBody.AsMemory(0, TricklePiece));
                await context.Response.OutputStream.FlushAsync();
                await Task.Delay(TimeSpan.FromSeconds(5), Server.Stopping);
                await context.Response.OutputStream.WriteAsync(BigBody.AsMemory(TricklePiece));
                break;
            default:
                await LoopbackServer.Reply(context, 404, Array.Empty<byte>());
                break;
        }
    }

    public void Dispose() => Server.Dispose();
}
