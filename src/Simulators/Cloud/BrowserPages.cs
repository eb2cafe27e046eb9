using System.Net;
using System.Reflection;
using System.Text;

namespace Companion.Simulators.Cloud;

/// <summary>
/// The web pages the app opens in the browser, as the service would host them: the privacy policy
/// and the user licence of each region and the store pages, short texts of our own in the region's
/// language. They are public pages (<see cref="CloudRouter.MapPage"/>): a browser fetches them
/// without the app's key.
/// </summary>
public sealed class BrowserPages : ICloudEndpoints
{
    public const string ChinesePrivacyPath = "pages/privacy-cn.html";
    public const string EnglishPrivacyPath = "pages/privacy-en.html";
    public const string ChineseUserAgreementPath = "pages/user-agreement-cn.html";
    public const string EnglishUserAgreementPath = "pages/user-agreement-en.html";
    public const string ChineseIphoneStorePath = "store/ios-cn.html";
    public const string ChineseAndroidStorePath = "store/android-cn.html";
    public const string EnglishAndroidStorePath = "store/android-en.html";

    /// <summary>The look of the service's pages: the app's colours and type.</summary>
    private const string Style = "body { max-width: 44em; margin: 2em auto; padding: 0 1em; font: 18px/1.6 \"WenQuanYi Micro Hei\", sans-serif; color: #F2F5FA; background: #10141C; } h1, h2 { line-height: 1.3; }";

    private const string ResourcePrefix = "Companion.Simulators.Cloud.Content.Pages.";

    /// <summary>Each page's path with its text's name and the language it is written in.</summary>
    public static readonly IReadOnlyList<(string Path, string Text, string Language)> All =
    [
        (ChinesePrivacyPath, "privacy-cn.txt", "zh-CN"),
        (EnglishPrivacyPath, "privacy-en.txt", "en"),
        (ChineseUserAgreementPath, "user-agreement-cn.txt", "zh-CN"),
        (EnglishUserAgreementPath, "user-agreement-en.txt", "en"),
        (ChineseIphoneStorePath, "store-ios-cn.txt", "zh-CN"),
        (ChineseAndroidStorePath, "store-android-cn.txt", "zh-CN"),
        (EnglishAndroidStorePath, "store-android-en.txt", "en"),
    ];

    public void Register(CloudRouter router)
    {
        foreach (var (path, text, language) in All)
        {
            var page = CloudReply.Page(Html(Resource(text), language));
            router.MapPage(path, (_, _) => page);
        }
    }

    /// <summary>
    /// A page from its text: the first line is the title; blocks are separated by an empty line, and
    /// a block of several lines starts with its heading.
    /// </summary>
    public static string Html(string text, string language)
    {
        var blocks = text.Replace("\r\n", "\n").Trim().Split("\n\n", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string title = blocks.Length > 0 ? blocks[0].Split('\n')[0] : "";
        var html = Begin(language, title);
        foreach (var (block, index) in blocks.Select((b, i) => (b, i)))
        {
            var lines = block.Split('\n', StringSplitOptions.TrimEntries);
            int first = index == 0 ? 1 : 0;
            if (lines.Length - first > 1)
            {
                html.Append("<h2>").Append(WebUtility.HtmlEncode(lines[first])).Append("</h2>\n");
                first++;
            }
            foreach (var line in lines.Skip(first)) html.Append("<p>").Append(WebUtility.HtmlEncode(line)).Append("</p>\n");
        }
        return html.Append("</body>\n</html>\n").ToString();
    }

    /// <summary>
    /// A page of the service's look up to its heading: <paramref name="title"/> (HTML-escaped here) as its
    /// title and first heading, <paramref name="style"/> added to the look. The caller adds the body and closes it.
    /// </summary>
    internal static StringBuilder Begin(string language, string title, string style = "") =>
        new StringBuilder()
            .Append("<!doctype html>\n<html lang=\"").Append(language).Append("\">\n<head>\n<meta charset=\"utf-8\">\n")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n")
            .Append("<title>").Append(WebUtility.HtmlEncode(title)).Append("</title>\n")
            .Append("<style>").Append(Style).Append(style).Append("</style>\n")
            .Append("</head>\n<body>\n<h1>").Append(WebUtility.HtmlEncode(title)).Append("</h1>\n");

    private static string Resource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourcePrefix + name)
            ?? throw new InvalidOperationException($"The page text {name} is not in the assembly.");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
