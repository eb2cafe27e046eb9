namespace Companion.Simulators.Cloud;

/// <summary>"web_admin/event/GetEvents": the current events, asked without a body.</summary>
public sealed class EventEndpoints : ICloudEndpoints
{
    public void Register(CloudRouter router) =>
        router.Map("web_admin/event/GetEvents", (_, cloud) =>
            CloudReply.Code(CloudCodes.EventListSuccess, "ok", new() { ["content"] = CloudJson.ListOf(cloud.Store.Events) }));
}
