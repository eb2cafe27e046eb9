/*
 * Checks how stars unlock entries of the built-in action palette, with a signed-in user whose
 * stars and purchases are set up in the simulated cloud. SignedIn prepares that user before the
 * editor opens, Entry finds a palette entry by its action key, and Reopen leaves the editor and
 * enters it again. The number of stars shown is the user's sum less the cost of the recorded
 * purchases, so a confirmed unlock has to lower the count, open the entry and reach the service.
 * The refusals are covered too: no stars left, a rejected token, and a locked entry being dragged.
 */
using System.Text.Json.Nodes;
using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Foundation;
using Companion.Platform.Ui;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Blocks;

/// <summary>The built-in action palette bought with stars, on a signed-in user of the simulated service.</summary>
public class StarPaletteTests
{
    /// <summary>
    /// Each bought key is recorded at a cost of 1, so the count shown is stars less the number of
    /// keys: SignedIn(3, "Cheer") shows X2 and SignedIn(1, "Cheer") shows X0. The records must
    /// exist before the editor opens, hence the callback.
    /// </summary>
    private static EditorFixture SignedIn(int stars, params string[] bought) => new(h =>
    {
        var user = h.SignIn();
        user.GameStarSum = stars;
        foreach (var key in bought) user.StarCosts.Add(new CloudStarCost { action_name = key, cost_number = 1 });
    });

    /// <summary>
    /// Reads the list anew on each call, so it also works after a reopening. Single throws if the
    /// key is missing or appears twice.
    /// </summary>
    private static TempSpecialUI Entry(EditorFixture f, string key) =>
        f.E.AllCreatActionsBtnList.Select(n => n.GetComponent<TempSpecialUI>()!).Single(e => e.ActionKey == key);

    private static void Reopen(EditorFixture f)
    {
        f.H.Tap("VisualEditorCanvasButton");
        f.H.Tap("ToVisualProgrammingButton");
        f.H.Advance(0.5);
    }

    [Fact]
    public void Bought_actions_are_unlocked_and_counted_and_a_confirmed_unlock_is_spent_and_told_to_the_service()
    {
        using var f = SignedIn(3, "Cheer");
        Assert.Equal("X2", f.H.Text("CurrentStarNumText"));
        Assert.False(Entry(f, "Cheer").IsLocked);
        var squat = Entry(f, "Squat");
        Assert.True(squat.IsLocked);
        Assert.Equal("X1", squat.UseUpStarText!.Value);
        Assert.Equal("X0", Entry(f, "Bow").UseUpStarText!.Value);
        // Unlocked entries first, each 160 below the one before.
        Assert.Equal(["Bow", "WaveHand", "Cheer", "Squat"], f.E.AllCreatActionsBtnList.Select(n => n.GetComponent<TempSpecialUI>()!.ActionKey));
        Assert.Equal([-80f, -240f, -400f, -560f], f.E.AllCreatActionsBtnList.Select(n => n.Rect.AnchoredPosition.Y));

        f.H.Tap("ActionButton");
        f.H.Advance(0.5);
        // Tapping a locked entry does not unlock it; it opens the prompt that names the price and
        // the action, and only the confirm button spends the star.
        f.H.TapAt(UiQuery.ScreenCenter(squat.Node));
        Assert.True(f.E.UseUpStarTipPlane!.ActiveSelf);
        Assert.Contains("X1", f.H.Text("UpLockActionTipText"));
        Assert.Contains(I18nTextDatas.GetTextStr("Squat"), f.H.Text("UpLockActionTipText"));
        f.H.Tap("UseUpStarPlaneConfirmButton");
        f.H.Advance(0.2);
        // The count falls from 2 to 1 by the price of Squat.
        Assert.Equal("X1", f.H.Text("CurrentStarNumText"));
        Assert.False(squat.IsLocked);
        // The request that reached the simulated cloud is parsed, so the names of the JSON fields
        // are checked along with their values.
        var body = JsonNode.Parse(f.H.Cloud.LastRequest(GameEndpoints.StarCostPath)!.BodyText)!.AsObject();
        Assert.Equal("Squat", (string?)body["action_name"]);
        Assert.Equal(1, (int)body["cost_number"]!);
        Assert.Equal(AppConfigInfo.UserInfo.user_id, (string?)body["user_id"]);

        // Opening the editor again shows that the unlock outlasts the session in which it was
        // confirmed.
        Reopen(f);
        Assert.Equal("X1", f.H.Text("CurrentStarNumText"));
        Assert.False(Entry(f, "Squat").IsLocked);
    }

    /// <summary>
    /// The count and a locked entry's price keep their texts ("X2", "X1") and show what they are: a
    /// drawn star beside each number, the count's caption before it, a lock before the locked entry,
    /// and a line saying what stars buy and where they are earned; a free entry shows no price.
    /// </summary>
    [Theory]
    [InlineData("English")]
    [InlineData("简体中文")]
    public void The_count_and_a_locked_price_show_a_star_and_say_what_they_are(string language)
    {
        // The language is stored before the sign-in and before the editor opens, so the texts are
        // built in it. With 3 stars and one purchase of 1 the count is X2, as in the test above.
        using var f = new EditorFixture(h =>
        {
            Companion.App.Tests.Scenes.LayoutTests.StoreLanguage(h, language);
            var user = h.SignIn();
            user.GameStarSum = 3;
            user.StarCosts.Add(new CloudStarCost { action_name = "Cheer", cost_number = 1 });
        });
        f.H.Tap("ActionButton");
        f.H.Advance(0.5);

        var count = ShownBeside.Shown("CurrentStarNumText");
        Assert.Equal("X2", count.Text);
        var star = ShownBeside.Shown("StarCounterIcon");
        Assert.Equal("star", star.Icon);
        ShownBeside.Next(star, count);
        var caption = ShownBeside.Shown("CurrentStarNumTitleText");
        Assert.Equal(I18nTextDatas.GetTextStr("CurrentStarNumTitleText"), caption.Text);
        // Rules out that the lookup merely gave back the key, in which case the comparison above
        // would pass with an untranslated caption.
        Assert.NotEqual("CurrentStarNumTitleText", caption.Text);
        ShownBeside.Next(caption, star);
        var tip = ShownBeside.Shown("StarPaletteTipText");
        Assert.Equal(I18nTextDatas.GetTextStr("StarPaletteTipText"), tip.Text);
        // The tip has to contain the text of the menu where stars are earned, so the two must be
        // changed together in each language.
        Assert.Contains(I18nTextDatas.GetTextStr("ToManualGameText"), tip.Text);

        // Only Squat is locked: the one price and the one lock shown are its own, on its row.
        var squat = Entry(f, "Squat");
        Assert.True(squat.IsLocked);
        var price = ShownBeside.Shown("UseUpStarIcon/UseUpStarText");
        Assert.Equal("X1", price.Text);
        // The entry is looked up on the row of the price, which ties the price to Squat and not to
        // another entry.
        var entry = ShownBeside.Shown(squat.Node.Path, onRowOf: price);
        var priceStar = ShownBeside.Shown("UseUpStarIcon/UseUpStarMark");
        Assert.Equal("star", priceStar.Icon);
        var lockMark = ShownBeside.Shown("LockVeil/LockMark");
        Assert.Equal("lock", lockMark.Icon);
        // The three checks chain the row together in the order lock, entry, star, price.
        ShownBeside.Next(lockMark, entry);
        ShownBeside.Next(entry, priceStar);
        ShownBeside.Next(priceStar, price);
    }

    [Fact]
    public void Without_stars_a_confirm_shows_the_tip_and_changes_nothing()
    {
        using var f = SignedIn(1, "Cheer");
        Assert.Equal("X0", f.H.Text("CurrentStarNumText"));
        var squat = Entry(f, "Squat");
        // The prompt is opened by a direct call, so the action tab need not be shown first.
        f.E.UnLockAction(squat);
        f.H.Tap("UseUpStarPlaneConfirmButton");
        Assert.Equal(I18nTextDatas.GetTextStr("UnableUnlock"), f.H.Text("ShortTipPlaneText"));
        Assert.True(f.E.NoStarLockTipPlane!.ActiveSelf);
        Assert.True(squat.IsLocked);
        // No request at all was sent to the star-cost path, so the refusal is decided in the app
        // from its count of 0.
        Assert.Null(f.H.Cloud.LastRequest(GameEndpoints.StarCostPath));
        Assert.Equal("X0", f.H.Text("CurrentStarNumText"));

        // "Earn stars" leaves for the hub's posing menu, not the action library.
        f.H.Tap("ToProgrammingCanvasBtn");
        Assert.False(f.E.IsOpen);
        Assert.True(f.H.IsShown("ToManualEditor"));
        Assert.False(Companion.Actions.ActionCanvasScript.Instance!.IsOpen);
    }

    [Fact]
    public void A_refused_star_record_shows_its_code_and_the_entry_keeps_asking()
    {
        using var h = new AppHarness();
        h.SignIn();
        // The token is spoiled after signing in: the app still regards the user as signed in, but
        // the service refuses the star record.
        AppConfigInfo.UserInfo.app_token = "stale";
        h.ConnectRobot();
        h.Advance(0.5);
        h.Tap("ToProgrammingButton");
        h.Advance(0.5); // the hub asks again when it opens without a record
        h.Tap("ToVisualProgrammingButton");
        h.Advance(0.5);
        Assert.Equal(I18nTextDatas.GetTextStr("908"), h.Text("ShortTipPlaneText"));
        Assert.False(Companion.Courses.ProgrammingCanvasScript.Instance!.IsGetSaves);
        // Without the record the tap asks the service again instead of opening the editor, so a
        // second tap must leave it closed too.
        h.Tap("ToVisualProgrammingButton");
        h.Advance(0.5);
        Assert.False(VisualEditorCanvasControl.Instance!.IsOpen);
    }

    [Fact]
    public void A_locked_entry_does_not_drag_and_the_fixed_templates_are_free()
    {
        using var f = SignedIn(0);
        f.H.Tap("ActionButton");
        f.H.Advance(0.5);
        var squat = Entry(f, "Squat");
        int blocks = f.M.AllBlockUI.Count;
        // The path of the drag ends in the workspace, where an unlocked entry would leave a block.
        f.H.Drag(UiQuery.ScreenCenter(squat.Node), new System.Numerics.Vector2(1200, 500));
        Assert.Equal(blocks, f.M.AllBlockUI.Count);
        Assert.All(f.E.OtherTempSpecialList, t => Assert.False(t.IsLocked));
        Assert.Equal(0, f.E.CurrentUseUpStar);
    }
}
