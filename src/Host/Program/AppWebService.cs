using Companion.Foundation;
using Companion.Host.Samples;
using Companion.Platform.Data;
using Companion.Platform.Loop;
using Companion.Simulators.Cloud;

namespace Companion.Host.Program;

/// <summary>
/// The web service the host points the app at: the simulated one, started, seeded with the samples
/// and removed with its files when the host ends, or the one at the address given.
/// </summary>
internal sealed class AppWebService : IDisposable
{
    private SimulatedCloud? _cloud;
    private string? _files;

    /// <summary>Whether the app meets the simulated service (which has the demo accounts).</summary>
    public bool IsSimulated => _cloud is not null;

    /// <summary>Points the settings at the service the options say, starting the simulated one with the samples' clips.</summary>
    public void Start(HostOptions options, AppSettings settings, ServicesType region, string? clips)
    {
        if (!options.WebSimulated)
        {
            // All four web API base addresses at one service.
            settings.ChineseBaseUrl = settings.EnglishBaseUrl = settings.ChineseTestBaseUrl = settings.EnglishTestBaseUrl = options.Web;
            return;
        }
        var cloud = _cloud = SimulatedCloud.Start();
        _files = SimulatedService.Seed(cloud, clips, region);
        SimulatedService.PointAt(settings, cloud, region);
        Log.Info($"Host: simulated web service at {cloud.BaseAddress}");
        // What the simulated service would e-mail or text, shown where the user runs the host.
        cloud.Store.CodeSent += sent => Console.WriteLine($"Simulated {sent.Destination}: your verification code is {sent.Code}");
    }

    public void Dispose()
    {
        _cloud?.Dispose();
        if (_files is not null) OwnedTempFolder.Remove(_files);
    }
}
