using Companion.App.Tests.Harness;
using Companion.Platform.Device;

namespace Companion.App.Tests.Foundation;

/// <summary>
/// The app prepared by the harness (fresh statics, temp data folder, manual clock) with app version 2.3.5.
/// <see cref="Restart"/> starts a new process on the same data folder.
/// </summary>
public abstract class FoundationTestBase : IDisposable
{
    protected const string AppVersion = "2.3.5";

    protected readonly AppHarness H = new();

    protected FoundationTestBase()
    {
        DeviceServices.AppVersion = AppVersion;
    }

    protected string DataFolder => H.DataFolder;

    protected List<string> LogLines => H.LogLines;

    protected string DataPath(string name) => H.DataFolder + name;

    /// <summary>What a new process of the app would start with: statics reset, the data folder kept.</summary>
    protected void Restart()
    {
        H.Restart();
        DeviceServices.AppVersion = AppVersion;
    }

    public void Dispose()
    {
        H.Dispose();
        GC.SuppressFinalize(this);
    }
}
