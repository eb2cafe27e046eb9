using System.Text.Json.Serialization;

namespace Companion.Foundation;

/// <summary>
/// The signed-in user's record. Field order is the key order of "/setting.sav"; fields marked
/// <see cref="JsonIgnoreAttribute"/> live in memory only.
/// </summary>
public class UserOnLineInfo
{
    public string SaveAppVersion = "";
    public bool AgreePolicy;
    /// <summary>Secret: persisted in the secret store; the file carries the key with an empty value.</summary>
    public string user_id = "";
    public string username = "";
    /// <summary>Secret: persisted in the secret store; the file carries the key with an empty value.</summary>
    public string app_token = "";
    public string phone = "";
    public string email = "";
    public string account = "";
    public int nation;
    public int age;
    public string msg_id = "";
    public string sex = "";
    [JsonIgnore] public string birthday = "";
    [JsonIgnore] public string icon_url = "";
    public string address = "";
    public string hobby = "";
    [JsonIgnore] public int auth_level;
    [JsonIgnore] public int vip_level;
    [JsonIgnore] public byte[]? headImgbytes;
    public bool isRemember;
    [JsonIgnore] public int ReName;
    public int course_open;

    /// <summary>Copy without the secrets' values, for anything that might be shown or logged.</summary>
    public override string ToString() =>
        $"UserOnLineInfo(account={account}, username={username}, user_id={(string.IsNullOrEmpty(user_id) ? "" : "***")}, app_token={(string.IsNullOrEmpty(app_token) ? "" : "***")}, isRemember={isRemember})";
}
