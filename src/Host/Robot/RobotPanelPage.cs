using System.Diagnostics;
using System.Net.WebSockets;
using System.Threading.Channels;
using Companion.Host.Link;
using Companion.Platform.Loop;

namespace Companion.Host.Robot;

/// <summary>
/// One page's robot panel: reads its messages (dropping garbled ones and those over the rate, with a
/// log line) and sends it the panel's offer, then the robot's angles while the panel is open.
/// </summary>
public sealed class RobotPanelPage : IPageSession
{
    /// <summary>Panel messages a page may send a second; a slider dragged sends one a frame.</summary>
    public const int MessagesPerSecond = 120;

    /// <summary>Panel messages a page may send at once: two whole poses, one joint after the other.</summary>
    public const int Burst = 48;

    private readonly RobotPanel _panel;
    // Only the latest angles matter: a page that falls behind skips to them.
    private readonly Channel<byte[]> _out = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });

    // The socket's reader's own.
    private double _allowance = Burst;
    private long _allowanceAt = Stopwatch.GetTimestamp();
    private long _droppingSaidAt;

    internal RobotPanelPage(RobotPanel panel) => _panel = panel;

    // Under the panel's lock.
    internal bool Open;
    internal long SentVersion = -1;

    /// <summary>The joints the panel bends, for reading its messages.</summary>
    public IReadOnlyList<JointRange> Joints => _panel.Joints;

    /// <summary>Takes a message of the panel from the page's socket (of <see cref="RobotPanelMessages.Types"/>).</summary>
    public void Take(PageRead message)
    {
        if (RobotPanelMessages.Read(message, Joints, out string error) is not { } r)
        {
            Log.Warning($"Host: dropped a robot panel message: {error}.");
            return;
        }
        if (!Allowed())
        {
            // A line a second at most, however long the flood.
            if (_droppingSaidAt == 0 || Stopwatch.GetElapsedTime(_droppingSaidAt).TotalSeconds >= 1)
            {
                Log.Warning($"Host: dropping robot panel messages beyond {MessagesPerSecond} a second.");
                _droppingSaidAt = Stopwatch.GetTimestamp();
            }
            // A slider may have moved for a move that never went: the page gets the robot's angles again.
            if (r.Kind == RobotPanelRequestKind.Joint) _panel.Resend(this);
            return;
        }
        switch (r.Kind)
        {
            case RobotPanelRequestKind.Open:
                _panel.SetOpen(this, true);
                break;
            case RobotPanelRequestKind.Close:
                _panel.SetOpen(this, false);
                break;
            case RobotPanelRequestKind.Joint:
                _panel.Move(this, r.Joint, r.Angle);
                break;
            case RobotPanelRequestKind.Rest:
                _panel.Rest();
                break;
        }
    }

    private bool Allowed()
    {
        long now = Stopwatch.GetTimestamp();
        _allowance = Math.Min(Burst, _allowance + Stopwatch.GetElapsedTime(_allowanceAt, now).TotalSeconds * MessagesPerSecond);
        _allowanceAt = now;
        if (_allowance < 1) return false;
        _allowance--;
        return true;
    }

    internal void Send(byte[] message) => _out.Writer.TryWrite(message);

    /// <summary>
    /// Sends the offer, then the angles, until the socket ends or <paramref name="cancel"/> fires;
    /// started before the screen's frames, the offer is the page's first message.
    /// </summary>
    public async Task SendAsync(PageSocket socket, CancellationToken cancel)
    {
        await socket.SendAsync(_panel.Offer, WebSocketMessageType.Text, cancel).ConfigureAwait(false);
        await PageOutbox.SendAsync(_out.Reader, socket, WebSocketMessageType.Text, cancel).ConfigureAwait(false);
    }

    public void Dispose()
    {
        _panel.Leave(this);
        _out.Writer.TryComplete();
    }
}
