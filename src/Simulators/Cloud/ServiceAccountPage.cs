namespace Companion.Simulators.Cloud;

/// <summary>
/// The service account's page ("pages/service-account.html"), a page of our own: the address the
/// app's robot-action tip shows as a QR code, where a user learns how to reach the robot's actions.
/// </summary>
public sealed class ServiceAccountPage : ICloudEndpoints
{
    public const string Path = "pages/service-account.html";
    public const string Title = "Halvex robot actions";

    // A public page, as the policy pages are: a phone's browser opens it from the code, without the app's key.
    public void Register(CloudRouter router) => router.MapPage(Path, (_, _) => CloudReply.Page(Html));

    private const string Html = """
        <!DOCTYPE html>
        <html lang="en">
        <head><meta charset="utf-8"><title>Halvex robot actions</title></head>
        <body>
        <h1>Halvex robot actions</h1>
        <p>Follow this account to get the actions that come with your robot: new dances, moves and
        updates, each with a short video of the robot performing it.</p>
        <p>Open an action in the companion app's Downloads to save it on your phone, then play it on the robot.</p>
        </body>
        </html>
        """;
}
