/*
 * Picks the kind of sign-in by which fields of the JSON body are filled, password before user_id,
 * and answers LoginError when both are empty. Either path ends in Success, which builds the reply
 * from the user found. SimulatedCloud runs the handler holding the store's Gate.
 */
using System.Text.Json.Nodes;

namespace Companion.Simulators.Cloud;

/// <summary>
/// "web/LoginAPI_v2": a typed sign-in (account and password form) issues a new login token; a
/// sign-in with the stored token (user id and token, empty account and password) keeps it.
/// </summary>
public sealed class SignInEndpoints : ICloudEndpoints
{
    public const string LoginPath = "web/LoginAPI_v2";

    public void Register(CloudRouter router) => router.Map(LoginPath, Login);

    private static CloudReply Login(CloudRequest request, SimulatedCloud cloud)
    {
        if (request.Json is null) return CloudReply.Code(CloudCodes.LoginError, "body is not a JSON object");
        string form = request.Str("password");
        // Tested before user_id, so a request that fills both is a typed sign-in and its app_token
        // goes unread.
        if (form.Length > 0) return TypedSignIn(request, cloud, form);
        string userId = request.Str("user_id");
        if (userId.Length > 0)
        {
            var user = cloud.Store.Authenticate(userId, request.Str("app_token"));
            return user is null ? CloudReply.Code(CloudCodes.LoginExpired, "login expired") : Success(user);
        }
        return CloudReply.Code(CloudCodes.LoginError, "no account given");
    }

    private static CloudReply TypedSignIn(CloudRequest request, SimulatedCloud cloud, string form)
    {
        string account = request.Str("phone");
        // Only an empty phone falls back to email; a filled but unknown phone ends as
        // unregistered.
        if (account.Length == 0) account = request.Str("email");
        var user = cloud.Store.FindAccount(account);
        if (user is null) return CloudReply.Code(CloudCodes.LoginUnregistered, "account not registered");
        string? typed = cloud.Keys.DecryptPassword(form);
        if (typed is null) return CloudReply.Code(CloudCodes.LoginError, "password form cannot be decrypted");
        if (typed != user.Password) return CloudReply.Code(CloudCodes.LoginPasswordWrong, "wrong password");
        // Replaced only once the password matches, so a failed attempt leaves the token alone, and
        // before Success reads the user.
        user.app_token = CloudStore.NewToken();
        return Success(user);
    }

    private static CloudReply Success(CloudUser user) =>
        CloudReply.Code(CloudCodes.Success, "ok", CloudJson.Of(user));
}
