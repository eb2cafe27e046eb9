/*
 * Answers profile calls by changing the CloudUser that the store returns. Register wraps each
 * handler in Signed, which checks the body and the login before the handler runs, so handlers can
 * rely on a JSON body and a known user. Both ways to rename share NameRefusal. A password change
 * takes two calls, linked by the token kept in user.PwdToken. An uploaded picture goes into the
 * store, and the prefix route reads it back by name.
 */
using System.Buffers.Text;

namespace Companion.Simulators.Cloud;

/// <summary>
/// The signed-in user's profile: name, sex and birthday, the forced rename, the two-step password
/// change and the avatar upload, whose pictures the service serves itself under "icons/".
/// Every call needs the user's id and current login token (else 908).
/// </summary>
public sealed class ProfileEndpoints : ICloudEndpoints
{
    public const string ProfilePath = "web/profile";
    public const string ChangeNamePath = "api_v2/ChangeName";
    public const string ChangePwdPath = "web/changepwd";
    public const string IconPath = "web/icon";
    public const string IconFilesPrefix = "icons/";

    public const int PwdToken = 103;
    public const int ProfileSet = 202;
    public const int IconSet = 203;
    public const int PasswordChanged = 205;
    public const int PwdRefused = 320;
    public const int NameRefused = 403;
    public const int NameTaken = 811;
    public const int IconRefused = 0;

    private static readonly byte[] JpegStart = [0xFF, 0xD8, 0xFF];

    public void Register(CloudRouter router)
    {
        router.Map(ProfilePath, (r, c) => Signed(r, c, u => Profile(r, c, u)));
        router.Map(ChangeNamePath, (r, c) => Signed(r, c, u => ChangeName(r, c, u)));
        router.Map(ChangePwdPath, (r, c) => Signed(r, c, u => ChangePwd(r, c, u)));
        router.Map(IconPath, (r, c) => Signed(r, c, u => Icon(r, c, u)));
        // Matched by path alone and not wrapped in Signed, so a picture's address works with no
        // JSON body. The rest of the path after "icons/" is the name AddIcon returned.
        router.MapPrefix(IconFilesPrefix, (r, c) =>
            c.Store.Icon(r.Path[IconFilesPrefix.Length..]) is { } jpeg ? CloudReply.Bytes(jpeg, "image/jpeg") : CloudReply.NotFound());
    }

    private static CloudReply Signed(CloudRequest request, SimulatedCloud cloud, Func<CloudUser, CloudReply> then)
    {
        // Comes before the login check, and lets Profile and ChangePwd use request.Json! without a
        // null test.
        if (request.Json is null) return CloudReply.Code(CloudCodes.LoginError, "body is not a JSON object");
        var user = cloud.Store.Authenticate(request.Str("user_id"), request.Str("app_token"));
        return user is null ? CloudJson.BadToken() : then(user);
    }

    /// <summary>Null when the name may be taken by the user, else the refusal.</summary>
    private static CloudReply? NameRefusal(SimulatedCloud cloud, CloudUser user, string name)
    {
        // These tests come first, so a name that is both barred and in use answers 403, not 811.
        if (string.IsNullOrWhiteSpace(name) || name.Length > CloudStore.MaxNameLength || cloud.Store.RefusedNames.Contains(name))
            return CloudReply.Code(NameRefused, "name refused");
        // The user's own entry is skipped, so changing only the case of one's own name, "Ann" to
        // "ANN", is not refused as taken.
        if (cloud.Store.Users.Any(u => u != user && string.Equals(u.username, name, StringComparison.OrdinalIgnoreCase)))
            return CloudReply.Code(NameTaken, "name taken");
        return null;
    }

    /// <summary>
    /// Sets one field a call: with several keys sent, username wins over sex, and sex over
    /// birthday.
    /// </summary>
    private static CloudReply Profile(CloudRequest request, SimulatedCloud cloud, CloudUser user)
    {
        var json = request.Json!;
        if (json.ContainsKey("username"))
        {
            string name = request.Str("username");
            if (NameRefusal(cloud, user, name) is { } refusal) return refusal;
            user.username = name;
        }
        else if (json.ContainsKey("sex")) user.sex = request.Str("sex");
        else if (json.ContainsKey("birthday")) user.birthday = request.Str("birthday");
        else return CloudReply.Code(NameRefused, "nothing to set");
        return CloudReply.Code(ProfileSet, "ok");
    }

    /// <summary>
    /// Clears the ReName mark once the name is accepted; a refused name leaves it set. Profile
    /// changes the name without touching the mark.
    /// </summary>
    private static CloudReply ChangeName(CloudRequest request, SimulatedCloud cloud, CloudUser user)
    {
        string name = request.Str("username");
        if (NameRefusal(cloud, user, name) is { } refusal) return refusal;
        user.username = name;
        user.ReName = 0;
        return CloudReply.Code(CloudCodes.Success, "ok");
    }

    /// <summary>
    /// The presence of "pwd_token" picks the step. Without it, the current password is checked and
    /// a token handed out (103); with it, the new password is set (205).
    /// </summary>
    private static CloudReply ChangePwd(CloudRequest request, SimulatedCloud cloud, CloudUser user)
    {
        if (request.Json!.ContainsKey("pwd_token"))
        {
            string token = request.Str("pwd_token");
            string? next = cloud.Keys.DecryptPassword(request.Str("new_pwd"));
            // An empty stored token means no change is under way, so an empty token sent must not
            // match it. A refusal here keeps the token, so the second step can be tried again.
            if (user.PwdToken.Length == 0 || token != user.PwdToken || next is null) return CloudReply.Code(PwdRefused, "password token refused");
            // Emptied so that one token changes the password once.
            user.PwdToken = "";
            user.Password = next;
            return CloudReply.Code(PasswordChanged, "ok");
        }
        if (cloud.Keys.DecryptPassword(request.Str("password")) != user.Password) return CloudReply.Code(PwdRefused, "wrong password");
        // Replaces a token from an earlier first step, which then stops matching.
        user.PwdToken = CloudStore.NewToken();
        return CloudReply.Code(PwdToken, "ok", new System.Text.Json.Nodes.JsonObject { ["pwd_token"] = user.PwdToken });
    }

    private static CloudReply Icon(CloudRequest request, SimulatedCloud cloud, CloudUser user)
    {
        string text = request.Str("icon_url");
        // IsValid gives the decoded length without decoding, and keeps FromBase64String from
        // throwing on bad text. The shortest text that passes both checks is "/9j/", which decodes
        // to FF D8 FF.
        if (!Base64.IsValid(text, out int length) || length < JpegStart.Length) return CloudReply.Code(IconRefused, "not a Base64 picture");
        byte[] jpeg = Convert.FromBase64String(text);
        if (!jpeg.AsSpan().StartsWith(JpegStart)) return CloudReply.Code(IconRefused, "not a JPEG picture");
        string name = cloud.Store.AddIcon(jpeg);
        user.icon_url = cloud.Url(IconFilesPrefix + name);
        return CloudReply.Code(IconSet, "ok", new System.Text.Json.Nodes.JsonObject { ["icon_url"] = user.icon_url });
    }
}
