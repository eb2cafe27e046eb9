/*
 * Maps every version path to one shared handler, so all phone systems get the same version code
 * and text.
 */
using System.Text.Json.Nodes;

namespace Companion.Simulators.Cloud;

/// <summary>The app-version query, one path per phone system.</summary>
public sealed class VersionEndpoints : ICloudEndpoints
{
    public static readonly string[] Paths = { "web/AndroidVersion", "web/IosVersion", "web_admin/GetNewVersion" };

    public void Register(CloudRouter router)
    {
        foreach (var path in Paths) router.Map(path, Answer);
    }

    /// <summary>
    /// Reads the store at each call and ignores the request, so no user id or token is checked
    /// here.
    /// </summary>
    private static CloudReply Answer(CloudRequest request, SimulatedCloud cloud) =>
        CloudReply.Code(CloudCodes.VersionSuccess, "ok", new JsonObject
        {
            ["version_code"] = cloud.Store.VersionCode,
            ["version_content"] = cloud.Store.VersionContent,
        });
}
