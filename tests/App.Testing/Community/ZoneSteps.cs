using System.Globalization;
using System.Text.Json.Nodes;
using Companion.App.Tests.Harness;
using Companion.Community;
using Companion.Foundation;

namespace Companion.App.Tests.Community;

/// <summary>Steps the zone and search tests share: the signed-in user with the seed, the screens opened by taps, scripted lists.</summary>
internal static class ZoneSteps
{
    public const string PostsPath = "web/vod/vodList";
    public const string FansPath = "web/vod/UserFans";
    public const string FollowedPath = "web/vod/followList";
    public const string SuggestedPath = "web/vod/RecomUpers";
    public const string NoticesPath = "web/vod/NoticeList";
    public const string UperZonePath = "web/vod/UperZone";
    public const string SearchPath = "web/vod/vod_qurey";
    public const string TagsPath = "web/vod/HotSearchTag";

    public static UperDetailsCanvasScript Zone => UperDetailsCanvasScript.Instance!;
    public static OtherUperDetailsCanvasScript OtherZone => OtherUperDetailsCanvasScript.Instance!;
    public static AllVideoCanvasScript Search => AllVideoCanvasScript.Instance!;

    /// <summary>Runs until the waiting panel is gone and the cells' pictures had time to come.</summary>
    public static void Settle(AppHarness h)
    {
        h.RunUntil(() => !h.IsShown("WaitingPlane"), 10, "the waiting panel gone");
        h.Advance(0.2);
    }

    /// <summary>Home's mail button: the own zone on its messages.</summary>
    public static UperDetailsCanvasScript OpenMail(AppHarness h)
    {
        h.Tap("ToMailButton");
        Settle(h);
        return Zone;
    }

    /// <summary>The own zone from the mail button, then a tab tapped and loaded.</summary>
    public static UperDetailsCanvasScript OpenTab(AppHarness h, string tab)
    {
        OpenMail(h);
        h.Tap(tab);
        Settle(h);
        return Zone;
    }

    /// <summary>Taps a node the way a finger would; fails when it cannot be tapped.</summary>
    public static void TapNode(AppHarness h, Companion.Platform.Scene.Node node) => h.Tap(node);

    public static string Toast(AppHarness h) => h.IsShown("ShortTipPlane") ? h.Text("ShortTipPlaneText") : "";

    public static string Key(int code) => I18nTextDatas.GetTextStr(code.ToString(CultureInfo.InvariantCulture));

    /// <summary>A reply of <paramref name="count"/> videos (ids "x1"...) under the key the list uses.</summary>
    public static JsonObject Videos(int code, int count, string prefix = "x") => new()
    {
        ["code"] = code,
        ["msg"] = "scripted",
        ["vod_list"] = new JsonArray([.. Enumerable.Range(1, count).Select(i => (JsonNode)new JsonObject
        {
            ["video_id"] = prefix + i, ["video_name"] = "Video " + i, ["like_number"] = "3", ["cover_url"] = "", ["action_file_name"] = i == 1 ? "walk.mad" : "",
        })]),
    };

    public static JsonObject Users(int code, params string[] follows) => new()
    {
        ["code"] = code,
        ["msg"] = "scripted",
        ["user_list"] = new JsonArray([.. follows.Select((f, i) => (JsonNode)new JsonObject
        {
            ["uper_id"] = "p" + i, ["uper_name"] = "User " + i, ["icon_url"] = "", ["follow"] = f, ["auth_level"] = i % 2,
        })]),
    };

    public static string? LastPage(AppHarness h, string path) => h.Cloud.LastRequest(path)?.Str("page");
}
