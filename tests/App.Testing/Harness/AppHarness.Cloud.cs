using System.Diagnostics;
using System.Reflection;
using Companion.Foundation;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Harness;

/// <summary>
/// The simulated web service of the harness, answering in the test's process (no socket): one
/// per test class, started with the class's first harness and stopped when the next class
/// starts (or the process ends). Every harness gets it reset (empty store, no scripts, no
/// recorded requests, no files) with all four base addresses and the password key pointed at
/// it.
/// </summary>
public sealed partial class AppHarness
{
    private static readonly object CloudGate = new();
    private static SimulatedCloud? _classCloud;
    private static Type? _cloudClass;
    private static bool _exitHooked;

    /// <summary>The test class's simulated web service: requests seen, replies to give, its store and files.</summary>
    public SimulatedCloud Cloud { get; private set; } = null!;

    private partial void FindCloud()
    {
        Cloud = CloudForClass(FindTestClass());
        Cloud.Reset();
    }

    private partial void SetUpCloud()
    {
        // A delayed answer comes after that long of the test's clock, not of the machine's.
        Cloud.DelayClock = () => Clock.Now;
        PointAppAt(Cloud);
        // A dictation's exchange with the service is on its way until its next step reaches the loop,
        // unless the service holds its reply back on purpose; its opening is on its way even then, as
        // the service takes a connection before the app hears it open (and starts its deadline).
        // A code the service sends is announced off its replies: it is on its way until its listeners have it.
        AnswersOnTheirWay.Add(() => Cloud.Store.Announcing > 0);
        AnswersOnTheirWay.Add(() => Companion.Actions.WebSocket.InProgress && Loop.Queue.IsEmpty
            && (Cloud.Dictation.HeldReplies == 0 || Companion.Actions.WebSocket.ws?.State == Companion.Platform.Web.WebSocketClientState.Connecting));
    }

    private partial void TearDownCloud()
    {
        // The service stays up for the class's next test; only what this test scripted goes.
        Cloud.ClearScripts();
        Cloud.DelayClock = null;
    }

    private partial void CountParkedRequests(ref int parked) => parked += Cloud.HeldRequests;

    /// <summary>All base addresses, the password key and the service key of the app's settings, pointed at a service.</summary>
    public static void PointAppAt(SimulatedCloud cloud)
    {
        var s = AppSettings.Current;
        s.ChineseBaseUrl = s.EnglishBaseUrl = s.ChineseTestBaseUrl = s.EnglishTestBaseUrl = cloud.BaseAddress;
        s.RsaPublicKeyXml = cloud.PublicKeyXml;
        s.ServiceKey = cloud.Key;
        s.ServiceAccountUrl = cloud.Url(ServiceAccountPage.Path);
        PointDictationAt(s, cloud);
    }

    /// <summary>The dictation settings at the service's dictation socket, with its id, key and secret.</summary>
    public static void PointDictationAt(AppSettings s, SimulatedCloud cloud)
    {
        s.DictationHostUrl = cloud.Url(DictationEndpoints.Path);
        s.DictationAppId = cloud.Dictation.AppId;
        s.DictationApiKey = cloud.Dictation.ApiKey;
        s.DictationApiSecret = cloud.Dictation.ApiSecret;
    }

    private static SimulatedCloud CloudForClass(Type? testClass)
    {
        lock (CloudGate)
        {
            // Test classes run one after another, so a new class means the previous one is done.
            if (_classCloud is not null && _cloudClass != testClass)
            {
                _classCloud.Dispose();
                _classCloud = null;
            }
            if (_classCloud is null)
            {
                _classCloud = SimulatedCloud.StartInProcess();
                _cloudClass = testClass;
            }
            if (!_exitHooked)
            {
                _exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) =>
                {
                    lock (CloudGate) _classCloud?.Dispose();
                };
            }
            return _classCloud;
        }
    }

    /// <summary>The test class on the stack: the nearest type that declares xunit test methods.</summary>
    private static Type? FindTestClass()
    {
        foreach (var frame in new StackTrace(1, false).GetFrames())
        {
            for (var type = frame.GetMethod()?.DeclaringType; type is not null; type = type.DeclaringType)
            {
                // The harness and its steps live in their own assembly, the tests in theirs.
                if (type.Assembly == typeof(AppHarness).Assembly) break;
                if (IsTestClass(type)) return type;
            }
        }
        return null;
    }

    private static readonly Dictionary<Type, bool> TestClassCache = new();

    private static bool IsTestClass(Type type)
    {
        lock (TestClassCache)
        {
            if (!TestClassCache.TryGetValue(type, out bool yes))
            {
                yes = type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
                    .Any(m => m.IsDefined(typeof(FactAttribute), inherit: true));
                TestClassCache[type] = yes;
            }
            return yes;
        }
    }
}
