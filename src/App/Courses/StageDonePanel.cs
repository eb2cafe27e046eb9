using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Courses;

/// <summary>
/// The panel a practice stage ends on in the posing and the block lesson: its tip, the stars the run
/// earned with a line per star saying why (as the challenge's result does), and the buttons on to the
/// next stage or, when the end is next, done. <see cref="Pictures"/> are what <see cref="Stars"/> shows
/// for one, two and three stars; <see cref="Texts"/> the tip and the captions, localised by their names.
/// </summary>
public sealed record StageDonePanel(Node Plane, RawImage Stars, IReadOnlyList<Texture2D> Pictures, Button Next, Button Done, IReadOnlyList<Text> Texts,
    IReadOnlyList<RawImage> Lines, Texture2D Tick, Texture2D Cross)
{
    private const float LineWidth = 672, LineHeight = 56;

    /// <summary>Builds the panel, hidden, over a dimming layer on <paramref name="parent"/>.</summary>
    public static StageDonePanel Build(Node parent, string doneButtonName)
    {
        var (dim, panel) = UiKit.Panel("ActionDoneTipPlane", parent, new Vector2(720, 600));
        var tip = UiKit.PlacedLabel("ActionDoneTipText", panel, 36, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -72), new Vector2(640, 96));
        var stars = new Node("StarImg", panel);
        UiKit.Place(stars, new Vector2(0.5f, 1), new Vector2(0, -192), new Vector2(360, 120));
        var picture = stars.AddComponent<RawImage>();
        picture.RaycastTarget = false;
        // A line per star under them: the first always met, the others as the stage went.
        var lines = Enumerable.Range(0, 3).Select(k => ConditionLines.Build(panel, "ActionDoneStarLine" + k, "ActionDoneStarLineText" + k, new Vector2(0.5f, 1),
            new Vector2(-LineWidth / 2 + ConditionLines.MarkSize / 2, -288 - k * LineHeight), LineWidth, 26, LineHeight)).ToList();
        foreach (var line in lines) line.Node.SetActive(false);
        var next = UiKit.Button("ToNextStageButton", panel, "ToNextStageButtonText", primary: true, new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(320, UiKit.TouchTarget));
        var done = UiKit.Button(doneButtonName, panel, "ManualActionDoneButtonText", primary: true, new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(320, UiKit.TouchTarget));
        dim.SetActive(false);
        Texture2D[] pictures = [StarPicture(1), StarPicture(2), StarPicture(3)];
        return new StageDonePanel(dim, picture, pictures, next, done, [tip, next.Caption, done.Caption], lines, ConditionLines.Tick(), ConditionLines.Cross());
    }

    /// <summary>Shows the stars' reasons, one line each, ticked where met.</summary>
    public void ShowReasons(IReadOnlyList<(string Text, bool Met)> reasons)
    {
        ArgumentNullException.ThrowIfNull(reasons);
        for (int k = 0; k < Lines.Count; k++)
        {
            if (k < reasons.Count) ConditionLines.Set(Lines[k], reasons[k].Text, reasons[k].Met, Tick, Cross);
            else Lines[k].Node.SetActive(false);
        }
    }

    /// <summary>A row of three stars, the first <paramref name="lit"/> of them lit.</summary>
    private static Texture2D StarPicture(int lit) => Icons.StarRow(lit).ToTexture(name: "Stars" + lit);
}
