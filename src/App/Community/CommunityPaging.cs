using System.Globalization;
using Companion.Foundation;
using Companion.Platform.Loop;

namespace Companion.Community;

/// <summary>
/// The paging rule of the community's lists: pages of 12, the first asked as "1"; at each next-page
/// signal a list whose count is not a multiple of 12 has ended ("NoMore"), otherwise the next page
/// is count / 12 + 1.
/// </summary>
public static class CommunityPaging
{
    public const int PageSize = 12;
    public const string FirstPage = "1";
    public const string NoMoreKey = "NoMore";

    /// <summary>The page to ask for after <paramref name="count"/> records, as decimal text; null when the last page was short.</summary>
    public static string? NextPage(int count) =>
        count % PageSize != 0 ? null : (count / PageSize + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A list's next-page signal: nothing while <paramref name="busy"/> (a page is on its way);
    /// after a short page the "NoMore" toast; otherwise the page to ask for.
    /// </summary>
    public static string? OnLoadSignal(int count, bool busy)
    {
        if (busy) return null;
        if (NextPage(count) is { } page) return page;
        ShowMsgCanvasScript.ShowErrorOrMsg(NoMoreKey);
        Log.Info("到底了");
        return null;
    }
}
