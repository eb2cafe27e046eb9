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
    /// Shows on a list's spinner where its paging stands once its cells number <paramref name="count"/>:
    /// while records are held back it turns; an empty list says <paramref name="emptyKey"/>; a short
    /// page (the count off the page size) or a latest reply shorter than a page ends it ("NoMore");
    /// after a full page it turns for the next.
    /// </summary>
    public static void ShowPage<T>(ToLoadNextPageInfoListScript? spinner, int count, ListPages<T> pages, string emptyKey = EmptyKey)
    {
        if (spinner is null) return;
        if (pages.Held > 0) spinner.AwaitNext();
        else if (count == 0) spinner.ShowEnd(I18nTextDatas.GetTextStr(emptyKey));
        else if (count % PageSize != 0 || pages.LastReceived < PageSize) spinner.ShowEnd(I18nTextDatas.GetTextStr(NoMoreKey));
        else spinner.AwaitNext();
    }

    /// <summary>A page that did not come: the spinner stops with the message of the reply's code (-1: no answer).</summary>
    public static void ShowFailure(ToLoadNextPageInfoListScript? spinner, ResultInfo? result) =>
        spinner?.ShowEnd(I18nTextDatas.GetTextStr((result?.code ?? HalvexClientNetBase.NoReplyCode).ToString(CultureInfo.InvariantCulture)));
}
