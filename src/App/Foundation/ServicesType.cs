namespace Companion.Foundation;

/// <summary>The service region: decides the web servers, the login scene and region-only features.</summary>
public enum ServicesType
{
    Chinese = 0,
    English = 1,
}
