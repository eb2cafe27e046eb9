using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;

namespace Companion.Account;

/// <summary>The account's pop-up planes, made on the tools canvas from the templates the scene gave it.</summary>
public static class AccountPopUps
{
    /// <summary>The planes' templates, for the scenes' tools canvases.</summary>
    public static readonly Func<Node, Node>[] Templates =
        [DateTimeSelecter.BuildTemplate, SelectSexScript.BuildTemplate, SelectAndCutImgScript.BuildTemplate, UserPolicyPlaneScript.BuildTemplate];

    /// <summary>The date picker, on the stored date (today when none); the callback gets the date as "yyyy-MM-dd".</summary>
    public static void OpenAndSelectDate(this ViewToolsCanvasScript tools, Action<string>? callback, string? stored = null) =>
        tools.CreatePlane<DateTimeSelecter>()?.Open(callback, stored);

    /// <summary>The sex picker, on the stored choice; the callback gets 0, 1 or 2 with its caption, or is not called when nothing was chosen.</summary>
    public static void OpenAndSelectSex(this ViewToolsCanvasScript tools, Action<int, string>? callback, string? stored = null) =>
        tools.CreatePlane<SelectSexScript>()?.Open(callback, stored);

    /// <summary>The policy plane in the current language; its close button destroys it.</summary>
    public static void OpenUserPolicy(this ViewToolsCanvasScript tools) => tools.CreatePlane<UserPolicyPlaneScript>()?.Open();

    /// <summary>The avatar picker and cropper, on the tools canvas; the callback gets the cropped square picture.</summary>
    public static void OpenAndSelectIcon(this ViewToolsCanvasScript tools, Action<Texture2D>? callback) =>
        tools.CreatePlane<SelectAndCutImgScript>()?.Open(tools.ToolsCanvas, callback);
}
