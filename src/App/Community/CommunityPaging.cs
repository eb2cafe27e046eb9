using System.Globalization;
using Companion.Foundation;
using Companion.Net;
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
    public const string EmptyKey = "ListEmpty";
    public const string NoSearchResultKey = "SearchNoResult";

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

    /// <summary>
    /// Shows on a list's spinner where its paging stands once a page of <paramref name="received"/>
    /// records has brought it to <paramref name="count"/>: an empty list says <paramref name="emptyKey"/>,
    /// a page shorter than 12 ends the list ("NoMore"), a full page leaves it turning for the next.
    /// </summary>
    public static void ShowPage(ToLoadNextPageInfoListScript? spinner, int count, int received, string emptyKey = EmptyKey)
    {
        if (spinner is null) return;
        if (count == 0) spinner.ShowEnd(I18nTextDatas.GetTextStr(emptyKey));
        else if (received < PageSize) spinner.ShowEnd(I18nTextDatas.GetTextStr(NoMoreKey));
        else spinner.ShowTurning();
    }

    /// <summary>A page that did not come: the spinner stops with the message of the reply's code (-1: no answer).</summary>
    public static void ShowFailure(ToLoadNextPageInfoListScript? spinner, ResultInfo? result) =>
        spinner?.ShowEnd(I18nTextDatas.GetTextStr((result?.code ?? HalvexClientNetBase.NoReplyCode).ToString(CultureInfo.InvariantCulture)));
}
