using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Account;

/// <summary>The FAQ panel of the help tab: one expandable item per entry of the current language's FAQ.</summary>
public class QAControl : SceneSingleton<QAControl>
{
    /// <summary>The four FAQ texts: simplified Chinese, English, Japanese, traditional Chinese.</summary>
    public List<string> qaDateList = new();
    public AllQAData normalData = new();
    public Node? OneQARectPreObj;
    public ScrollRect? mainRect;
    public List<Node> qaRectObjList = new();
    public List<OneQAScript> qaRectList = new();
    public RectTransform? planeRU;
    public RectTransform? planeLD;

    public const float ItemHeight = 120;
    public const float Gap = 10;

    /// <summary>The asset's position for a language index: "0", "2" and "3" their own, anything else English.</summary>
    public static int AssetIndex(string languageIndex) => languageIndex switch { "0" => 0, "2" => 2, "3" => 3, _ => 1 };

    public void Open()
    {
        ClearQAPlane();
        int index = AssetIndex(UserSettingCanvasScript.LanguageIndex);
        string? text = index < qaDateList.Count ? qaDateList[index] : null;
        normalData = Parse(text);
        CreatQAObjs();
    }

    /// <summary>The FAQ of a text; one that does not parse is an empty FAQ, with a log line.</summary>
    public static AllQAData Parse(string? text)
    {
        if (JsonRecords.TryFromText<AllQAData>(text, out var data) && data.QAList is not null)
        {
            data.QAList.RemoveAll(e => e is null);
            return data;
        }
        Log.Warning("FAQ: the FAQ text does not parse; the FAQ is empty.");
        return new AllQAData();
    }

    public void ClearQAPlane()
    {
        foreach (var o in qaRectObjList) Node.Destroy(o);
        qaRectObjList.Clear();
        qaRectList.Clear();
    }

    public void CreatQAObjs()
    {
        if (OneQARectPreObj is null || mainRect?.Content is not { } content) return;
        float span = (planeRU?.LocalPosition.X ?? 0) - (planeLD?.LocalPosition.X ?? 0);
        foreach (var entry in normalData.QAList)
        {
            var node = Node.Instantiate(OneQARectPreObj, content.Node);
            node.SetActive(true);
            node.LocalScale = Vector3.One;
            node.Rect.SizeDelta = new Vector2(span - 10, ItemHeight);
            var item = node.GetComponent<OneQAScript>()!;
            item.SetMControl(this);
            item.SetQAText(entry.Q ?? "", entry.A ?? "");
            qaRectObjList.Add(node);
            qaRectList.Add(item);
        }
        UiUpDate();
    }

    /// <summary>Stacks the items from the top with 10 between them and sizes the content to hold them.</summary>
    public void UiUpDate()
    {
        if (qaRectList.Count == 0 || mainRect?.Content is not { } content) return;
        float height = qaRectList.Sum(i => i.Height + Gap);
        content.SizeDelta = new Vector2(mainRect.Node.Rect.Size.X - ContentStretchX(content), height);
        var first = qaRectObjList[0].Rect;
        first.AnchoredPosition = new Vector2(first.SizeDelta.X / 2 + 1, -first.SizeDelta.Y / 2);
        for (int k = 1; k < qaRectObjList.Count; k++)
        {
            var previous = qaRectObjList[k - 1].Rect;
            var rect = qaRectObjList[k].Rect;
            rect.AnchoredPosition = new Vector2(previous.AnchoredPosition.X, previous.AnchoredPosition.Y - Gap - (previous.SizeDelta.Y / 2 + rect.SizeDelta.Y / 2));
        }
    }

    private static float ContentStretchX(RectTransform content) =>
        content.AnchorMin.X == content.AnchorMax.X || content.Parent is null ? 0 : (content.AnchorMax.X - content.AnchorMin.X) * content.Parent.Size.X;
}
