/*
 * Shows one tag as a card: BuildTemplate makes the card and links its labels and button to the
 * script, SetValue fills it from a record and keeps that record, and the owner supplies the tap's
 * action through AddClickListener.
 */
using System.Numerics;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Community;

/// <summary>One recommended tag of the upload form: its name and how popular it is.</summary>
public class OneVideoTagRectScript : Behaviour
{
    public Button? mButton;
    public Text? Content;
    public Text? Num;
    public VideoTagInfo? mVideoTagInfo;

    public void AddClickListener(Action action) => mButton?.OnClick.AddListener(action);

    public void SetValue(VideoTagInfo videoTag)
    {
        mVideoTagInfo = videoTag;
        // A missing name or popularity is written as empty text, so a card filled again does not
        // keep the former tag's words.
        if (Content is not null) Content.Value = videoTag.tag_name ?? "";
        if (Num is not null) Num.Value = videoTag.tag_hot ?? "";
    }

    /// <summary>The cell template: a card with the name over its popularity.</summary>
    public static Node BuildTemplate(Node parent, Vector2 size)
    {
        // The card is 24 units smaller than the given size each way: a size of 400 by 300 gives a
        // card of 376 by 276 with labels 328 wide.
        var card = UiKit.Box("OneVideoTagRect", parent, Palette.Surface, new Vector2(0, 1), Vector2.Zero, size - new Vector2(24, 24));
        var cell = card.AddComponent<OneVideoTagRectScript>();
        cell.mButton = card.AddComponent<Button>();
        cell.Content = UiKit.PlacedLabel("OneVideoTagContent", card, 36, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 36), new Vector2(size.X - 72, 72));
        cell.Num = UiKit.PlacedLabel("OneVideoTagNum", card, 24, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, -48), new Vector2(size.X - 72, 48), Palette.TextSecondary);
        return card;
    }
}
