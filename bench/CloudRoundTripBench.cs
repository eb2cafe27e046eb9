using BenchmarkDotNet.Attributes;
using Companion.Composition;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Simulators.Cloud;

namespace Companion.Bench;

/// <summary>
/// One web call through the app's transport to the simulated service on loopback and back to its
/// callback on the loop: a POST answered from the store (the notice list) and a GET (the version
/// check). The loop is ticked without pause until the callback runs, so the time is the round trip.
/// </summary>
[MemoryDiagnoser]
public class CloudRoundTripBench
{
    private SimulatedCloud _cloud = null!;
    private InstalledApp _app = null!;
    private AppLoop _loop = null!;
    private Caller _owner = null!;
    private byte[] _noticeBody = null!;
    private string _noticeUrl = "", _versionUrl = "";

    private sealed class Caller : Behaviour
    {
    }

    [GlobalSetup]
    public void Setup()
    {
        _cloud = SimulatedCloud.Start();
        var user = _cloud.Store.AddUser("13900001111", "password123");
        for (int i = 0; i < 5; i++) _cloud.Store.AddNotice(user, "notice " + i, "新消息 " + i);

        // The app as it starts: the composition puts the service key's header in place among the rest.
        _app = new AppComposition { Clock = new RealClock(), Scenes = scenes => scenes.Register("Bench/Net", _ => { }) }.Install();
        _loop = _app.Loop;
        _loop.MakeCurrent();
        _loop.Scenes.Load("Bench/Net");
        _owner = new Node("Caller").AddComponent<Caller>();

        var settings = AppSettings.Current;
        settings.ChineseBaseUrl = settings.ChineseTestBaseUrl = _cloud.BaseAddress;
        settings.ServiceKey = _cloud.Key;
        _noticeUrl = NetUrls.GetUserMsgsUrl;
        _versionUrl = NetUrls.GetWebAPICurrentVersionUrl;
        _noticeBody = TransmissionInfo.GetGeneralTransmissionInfo(user.user_id, user.app_token);
        // Warm the connection pool, so every measured call reuses one connection.
        if (NoticeList() != HalvexClientNetBase.GetUserMsgSUCCESS) throw new InvalidOperationException("the simulated service did not answer");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _app.Dispose();
        _cloud.Dispose();
    }

    [Benchmark]
    public int NoticeList() => RoundTrip(_noticeUrl, _noticeBody);

    [Benchmark]
    public int VersionCheck() => RoundTrip(_versionUrl, null);

    private int RoundTrip(string url, byte[]? body)
    {
        int code = 0;
        bool done = false;
        _owner.StartRoutine(HalvexClientNetBase.ConnectAndWait(url, body, r =>
        {
            code = r?.code ?? HalvexClientNetBase.NoReplyCode;
            done = true;
        }));
        while (!done) _loop.Tick();
        return code;
    }
}
