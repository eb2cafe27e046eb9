namespace Companion.Net;

/// <summary>A second holder of result values: two codes and the texts of the yes/no flags.</summary>
public static class UrlResultCode
{
    /// <summary>The login token must be renewed.</summary>
    public static int NeedRefresh_apptoken => 908;

    public static int URLResultSUCCESS => 1000;

    /// <summary>The forms of the yes/no flags the community calls send and receive.</summary>
    public const string True = "true";
    public const string False = "false";
}
