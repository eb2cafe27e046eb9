using System.Net.Sockets;
using Companion.Platform.Media;
using Companion.Platform.Tests.Data;

namespace Companion.Platform.Tests.Media;

public sealed class RecordingLeftoversTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly List<Socket> _sockets = new();

    public void Dispose()
    {
        foreach (var socket in _sockets) socket.Dispose();
        _temp.Dispose();
    }

    private Socket Listen(string name)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        _sockets.Add(socket);
        socket.Bind(new UnixDomainSocketEndPoint(_temp.File(name)));
        socket.Listen();
        return socket;
    }

    [Fact]
    public void The_encoders_sockets_that_no_process_listens_on_are_removed_and_no_other()
    {
        const string live = "CoreFxPipe_FFMpegCore_0123456789abcdef";
        const string stale = "CoreFxPipe_FFMpegCore_fedcba9876543210";
        Listen(live);
        // A socket whose process is gone: nothing listens on it any more, yet its file stays.
        var gone = Listen("bound-elsewhere");
        File.Move(_temp.File("bound-elsewhere"), _temp.File(stale));
        gone.Dispose();
        Listen("CoreFxPipe_other_0123456789abcdef");
        string outside = _temp.File("outside");
        File.WriteAllText(outside, "kept");
        File.CreateSymbolicLink(_temp.File("CoreFxPipe_FFMpegCore_00000000000000aa"), outside);

        Assert.Equal(1, RecordingLeftovers.RemovePipes(_temp.Path));

        Assert.Equal(["CoreFxPipe_FFMpegCore_00000000000000aa", live, "CoreFxPipe_other_0123456789abcdef", "outside"], _temp.Entries());
        Assert.Equal("kept", File.ReadAllText(outside));
    }

    [AsRootFact]
    public void Another_users_socket_that_no_process_listens_on_is_left_to_them()
    {
        const string theirs = "CoreFxPipe_FFMpegCore_fedcba9876543210";
        var gone = Listen("bound-elsewhere");
        File.Move(_temp.File("bound-elsewhere"), _temp.File(theirs));
        gone.Dispose();
        OtherUser.GiveAway(_temp.File(theirs));

        Assert.Equal(0, RecordingLeftovers.RemovePipes(_temp.Path));

        Assert.Equal([theirs], _temp.Entries());
    }
}
