using System.Globalization;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// Process-wide configuration and sign-in state: region, debug and log switches, the signed-in user's
/// record with its file "/setting.sav", the version check with its freeze, the robot's action names.
/// Survives every scene change. The user id and login token are kept in the secret store of the data
/// folder, never in clear in the file and never in the log.
/// </summary>
public static class AppConfigInfo
{
    public const string LoginScene_CH = "Scenes/Start_Chinese_Login";
    public const string LoginScene_Mul = "Scenes/Start_Mul_Login";
    public const string MainScene = "Scenes/MainScene";
    public const string RobotModleScene = "Scenes/RobotModleScene";

    public const string SaveFileName = "/setting.sav";

    /// <summary>Names of the two credentials in the secret store.</summary>
    public const string UserIdSecret = "user_id";
    public const string AppTokenSecret = "app_token";

    /// <summary>Ending of the copy of a session file that did not parse.</summary>
    public const string BrokenSuffix = ".bad";

    /// <summary>The version reply's success code.</summary>
    public const int VersionCheckSuccessCode = 207;

    public static bool isCheckUseWebAPIVersion;
    public static bool isFrozen;
    public static bool OnLine;
    public static UserOnLineInfo UserInfo = new();
    public static bool appIsOpening;
    private static bool useLog;
    // After a session file that did not parse, or one not remembered: an empty credential in the record removes no stored one.
    private static bool keepStoredCredentials;
    private static bool isDebug;
    private static ServicesType nowServices = ServicesType.Chinese;
    public static List<string> OffActionNames = new();
    public static List<string> UserActionNames = new();
    public static string version_content = "";

    private static SecretStore? secrets;

    /// <summary>Engine log output on or off as a whole.</summary>
    public static bool UseLog
    {
        get => useLog;
        set
        {
            useLog = value;
            Log.Enabled = value;
        }
    }

    /// <summary>Use the test servers.</summary>
    public static bool IsDebug { get => isDebug; set => isDebug = value; }

    public static ServicesType NowServices { get => nowServices; set => nowServices = value; }

    /// <summary>The login scene of the current region.</summary>
    public static string LoginSceneName => NowServices == ServicesType.Chinese ? LoginScene_CH : LoginScene_Mul;

    /// <summary>The app's own version string as the platform reports it.</summary>
    public static string CurrentUseWebAPIVersion => DeviceServices.AppVersion;

    /// <summary>Tablet proportions: width / height below 1.59.</summary>
    public static bool IsPad => Screen.Height > 0 && (float)Screen.Width / Screen.Height < 1.59f;

    /// <summary>Persistent data path + "/setting.sav".</summary>
    public static string SaveFilePath => PersistentData.Path + SaveFileName;

    /// <summary>The secret store of the current data folder.</summary>
    internal static SecretStore Secrets
    {
        get
        {
            string folder = Path.GetFullPath(PersistentData.Path);
            if (secrets is null || secrets.Folder != folder) secrets = new SecretStore(folder);
            return secrets;
        }
    }

    /// <summary>Loads "/setting.sav" into <see cref="UserInfo"/>; true when a readable record was there.</summary>
    public static bool GetInfoFromFile() => GetInfoFromFile(out _);

    /// <summary>
    /// Loads "/setting.sav" into <see cref="UserInfo"/>. True when a readable record was there; it is
    /// saved again at once when another app version wrote it (<paramref name="HaveOldVersionSaveFile"/>)
    /// or when it still holds a credential in clear. Otherwise the current record is saved so the file
    /// exists from then on, and false is returned.
    /// </summary>
    public static bool GetInfoFromFile(out bool HaveOldVersionSaveFile)
    {
        HaveOldVersionSaveFile = false;
        string path = SaveFilePath;
        byte[] bytes = [];
        if (FileStore.Exists(path) && !FileStore.TryReadBytes(path, out bytes))
        {
            // Unreadable is not the same as broken: keep the file for the next start.
            Log.Warning("Session: the session file cannot be read; leaving it as it is.");
            return false;
        }
        if (bytes.Length == 0 || !JsonRecords.TryFromBytes<UserOnLineInfo>(bytes, out var record))
        {
            if (FileStore.Exists(path))
            {
                // Kept for whoever wants to see what broke; the stored credentials wait for a sign-out or a sign-in.
                Log.Warning($"Session: the session file does not parse; it is kept as {path}{BrokenSuffix}.");
                if (!FileStore.WriteBytes(path + BrokenSuffix, bytes)) Log.Warning("Session: the broken session file could not be kept.");
                keepStoredCredentials = true;
            }
            else Log.Info("Session: no session file; writing an empty one.");
            InfoInFile();
            return false;
        }

        bool clearCredentials = !string.IsNullOrEmpty(record.user_id) || !string.IsNullOrEmpty(record.app_token);
        if (record.isRemember)
        {
            if (string.IsNullOrEmpty(record.user_id)) record.user_id = Secrets.Get(UserIdSecret) ?? "";
            if (string.IsNullOrEmpty(record.app_token)) record.app_token = Secrets.Get(AppTokenSecret) ?? "";
        }
        // A record that is not remembered resumes no session (the empty record written after a broken
        // file is one): stored credentials stay out of it, in the store, until a sign-in or a sign-out.
        else keepStoredCredentials = true;
        UserInfo = record;

        if (record.SaveAppVersion != CurrentUseWebAPIVersion)
        {
            HaveOldVersionSaveFile = true;
            InfoInFile();
        }
        else if (clearCredentials)
        {
            Log.Info("Session: moving the credentials out of the session file.");
            WriteSessionFile();
        }
        return true;
    }

    /// <summary>
    /// Saves <see cref="UserInfo"/>, stamped with the app's version: the credentials into the secret
    /// store, the rest into "/setting.sav". In the Chinese region the account joins the remembered accounts.
    /// </summary>
    public static void InfoInFile()
    {
        UserInfo.SaveAppVersion = CurrentUseWebAPIVersion;
        WriteSessionFile();
        if (NowServices == ServicesType.Chinese) RememberedAccounts.Add(UserInfo.account);
    }

    /// <summary>Signs the user out in the record and saves it; the account name stays for the login form.</summary>
    public static void ClearUserDataAndLoginOut()
    {
        keepStoredCredentials = false;
        OnLine = false;
        UserInfo.user_id = "";
        UserInfo.app_token = "";
        UserInfo.isRemember = false;
        UserInfo.headImgbytes = null;
        UserInfo.icon_url = "";
        // A rename asked of this account must not carry over to a later skipped (offline) entry.
        UserInfo.ReName = 0;
        InfoInFile();
    }

    /// <summary>
    /// The freeze rule: true when the second dotted number of the app's version is below the server's.
    /// A version without a second field, or with one that is not a whole number, needs no update.
    /// </summary>
    public static bool CheckNeedUpdateApp(string? serverVersion)
    {
        if (!TrySecondField(CurrentUseWebAPIVersion, out int app)) return false;
        if (!TrySecondField(serverVersion, out int server)) return false;
        return app < server;
    }

    /// <summary>Opens the privacy-policy page of the current region in the system browser.</summary>
    public static void ShowPolicy() =>
        DeviceServices.OpenUrl(NowServices == ServicesType.English
            ? AppSettings.Current.EnglishPrivacyPolicyUrl
            : AppSettings.Current.ChinesePrivacyPolicyUrl);

    /// <summary>Opens the user-licence page in the system browser.</summary>
    public static void ShowUserAgreement() => DeviceServices.OpenUrl(AppSettings.Current.UserAgreementUrl);

    private static bool TrySecondField(string? version, out int value)
    {
        value = 0;
        if (string.IsNullOrEmpty(version)) return false;
        var fields = version.Split('.');
        return fields.Length >= 2
            && int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Credentials to the secret store, the record without them to the file.</summary>
    private static void WriteSessionFile()
    {
        var info = UserInfo;
        // A sign-in replaces what was kept.
        if (!string.IsNullOrEmpty(info.user_id) && !string.IsNullOrEmpty(info.app_token)) keepStoredCredentials = false;
        StoreSecret(UserIdSecret, info.user_id);
        StoreSecret(AppTokenSecret, info.app_token);

        string userId = info.user_id, token = info.app_token;
        byte[] bytes;
        try
        {
            info.user_id = "";
            info.app_token = "";
            bytes = JsonRecords.ToBytes(info, bom: true);
        }
        finally
        {
            info.user_id = userId;
            info.app_token = token;
        }
        if (!FileStore.WriteBytes(SaveFilePath, bytes)) Log.Warning("Session: the session file could not be written.");
    }

    private static void StoreSecret(string name, string? value)
    {
        if (string.IsNullOrEmpty(value) && keepStoredCredentials) return;
        bool done = string.IsNullOrEmpty(value) ? RemoveSecret(name) : Secrets.Set(name, value);
        if (!done) Log.Warning($"Session: the secret store did not take the {name}.");
    }

    private static bool RemoveSecret(string name) => !Secrets.Contains(name) || Secrets.Remove(name);

    internal static void ResetStatics()
    {
        isCheckUseWebAPIVersion = false;
        isFrozen = false;
        OnLine = false;
        UserInfo = new UserOnLineInfo();
        appIsOpening = false;
        // The log's own switch is the log's: its reset turns it back on.
        useLog = false;
        isDebug = false;
        nowServices = ServicesType.Chinese;
        OffActionNames = new List<string>();
        UserActionNames = new List<string>();
        version_content = "";
        secrets = null;
        keepStoredCredentials = false;
    }
}
