using Companion.Account;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Data;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Harness;

/// <summary>A signed-in user without typing the form.</summary>
public sealed partial class AppHarness
{
    /// <summary>
    /// Signs a user of the simulated service in, leaving the session as a successful sign-in on the
    /// sign-in screen does (online, the reply's fields taken, remembered and saved). Makes a user in
    /// the service when none is given. Call it before the main scene starts, as a user would.
    /// </summary>
    public CloudUser SignIn(CloudUser? user = null)
    {
        user ??= Cloud.Store.AddUser("13800000001", "password1", "Robo Fan");
        // The reply the service gives for this user, read the way the app reads a reply.
        var reply = JsonRecords.FromText<ResultInfo>(JsonRecords.ToText(user))
            ?? throw new InvalidOperationException("A user record did not read back as a sign-in reply.");
        AppConfigInfo.OnLine = true;
        LoginCanvasMainScript.TakeSignInReply(reply, takeUserId: true);
        return user;
    }
}
