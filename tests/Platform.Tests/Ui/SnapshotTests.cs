/*
 * Checks the flat list of elements that UiSnapshot takes from the node tree, and the JSON text
 * that UiSnapshotWriter makes of the same tree. Several tests share the scene from Screenful,
 * while the rest build a small canvas for one feature; they then take a snapshot and look elements
 * up by name. Rectangles in a snapshot count from the top-left corner with y downward, the
 * opposite of the nodes' own coordinates. The writer's text and the model's ToJson must agree to
 * the character, and FromJson must lose nothing between them.
 */
using System.Numerics;
using System.Text.Json;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Platform.Tests.Ui;

public class SnapshotTests : IDisposable
{
    /// <summary>
    /// Its engine also drives the clock that the video tests advance and read.
    /// </summary>
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Names must stay unique because the tests find elements by name, and creation order matters
    /// because it is asserted as drawing order. A node added here also has to be added to the
    /// expected list, and giving one an icon would break the JSON test that expects none.
    /// </summary>
    private static Node Screenful()
    {
        var canvas = UiFixture.Canvas("Screen");
        canvas.AddComponent(new Image { Color = Palette.Background });

        var title = new Node("Title", canvas);
        title.Rect.AnchorMin = new Vector2(0, 1);
        title.Rect.AnchorMax = Vector2.One;
        title.Rect.Pivot = new Vector2(0.5f, 1);
        // Anchored across the whole top edge, so a width delta of 0 means the full 1920 and the
        // height is a fixed 120, giving (0, 0, 1920, 120) in the snapshot.
        title.Rect.SizeDelta = new Vector2(0, 120);
        title.AddComponent(new Text { Value = "连接", FontSize = 48, Alignment = TextAnchor.MiddleCenter });

        var connect = UiFixture.Box("ConnectBtn", canvas, -600, 300, 300, 88);
        connect.GetComponent<Image>()!.Color = Palette.Primary;
        connect.AddComponent<Button>();
        // The button has no text of its own; the snapshot takes the button's text from this child,
        // and still lists the child as an element.
        var label = new Node("Label", connect);
        UiFixture.Stretch(label);
        label.AddComponent(new Text { Value = "Connect", Alignment = TextAnchor.MiddleCenter });

        UiFixture.Box("AutoOff", canvas, -600, 150, 96, 48).AddComponent(new Toggle { IsOn = true });
        UiFixture.Box("Volume", canvas, -600, 0, 400, 48).AddComponent(new Slider { Value = 0.5f });
        UiFixture.Box("Lang", canvas, -600, -150, 400, 88).AddComponent<Dropdown>().AddOptions(new[] { "English", "中文" });

        var avatar = UiFixture.Box("Avatar", canvas, 0, 300, 160, 160).GetComponent<Image>()!;
        avatar.Sprite = new Texture2D(4, 4, "avatar");
        avatar.Type = ImageType.Filled;
        avatar.FillAmount = 0.3f;
        var camera = new Node("Camera", canvas);
        camera.Rect.SizeDelta = new Vector2(320, 180);
        // The UV rectangle shows only the left half of the texture, and comes out as the four
        // numbers 0, 0, 0.5, 1.
        camera.AddComponent(new RawImage { Texture = new Texture2D(8, 8), UvRect = new Rect(0, 0, 0.5f, 1) });

        var list = UiFixture.Box("List", canvas, 500, 0, 600, 400);
        var scroll = list.AddComponent(new ScrollRect { Horizontal = false });
        var content = UiFixture.Box("Content", list, 0, 0, 600, 1200, image: false);
        // Content hangs from the top of the list, so row positions count down from the list's top
        // edge.
        content.Rect.AnchorMin = content.Rect.AnchorMax = new Vector2(0.5f, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        scroll.Content = content.Rect;
        // A row 120 high centred at -60 spans 0 to 120 below the top, within the 400 high list;
        // the one at -1000 spans 940 to 1060.
        Row("RowIn", content, -60);
        Row("RowOut", content, -1000); // far below the viewport

        // The nodes from here to Ghost must be absent from the snapshot, each for its own reason:
        // inactive, child of an inactive node, group alpha 0, disabled canvas, clear colour.
        // HalfGroup is only half transparent and must stay.
        var closed = UiFixture.Box("ClosedPanel", canvas, 0, 0, 100, 100);
        closed.SetActive(false);
        UiFixture.Box("InClosed", closed, 0, 0, 10, 10);
        UiFixture.Box("Faded", canvas, 0, 0, 10, 10).AddComponent(new CanvasGroup { Alpha = 0 });
        var nested = UiFixture.Box("NestedCanvas", canvas, 0, 0, 10, 10);
        nested.AddComponent<Canvas>().Enabled = false;
        UiFixture.Box("Ghost", canvas, 0, 0, 10, 10).GetComponent<Image>()!.Color = Color.Clear;
        UiFixture.Box("HalfGroup", canvas, 0, -400, 10, 10).AddComponent(new CanvasGroup { Alpha = 0.5f });
        return canvas;
    }

    private static void Row(string name, Node content, float y)
    {
        var row = UiFixture.Box(name, content, 0, y, 600, 120);
        // Changing the anchors keeps the anchored position, so y now counts from the content's top
        // edge instead of its middle. Without this RowIn would sit 660 below the top and out of
        // view.
        row.Rect.AnchorMin = row.Rect.AnchorMax = new Vector2(0.5f, 1);
    }

    [Fact]
    public void Snapshot_lists_what_shows_in_drawing_order_with_top_left_rectangles()
    {
        Screenful();
        var snap = UiSnapshot.Take();
        var names = snap.Elements.Select(e => e.Name).ToArray();
        // Parents come before their children and siblings in creation order. RowOut is listed
        // although it is scrolled out of view, while Content is missing because it has nothing to
        // draw.
        Assert.Equal(new[]
        {
            "Screen", "Title", "ConnectBtn", "Label", "AutoOff", "Volume", "Lang", "Avatar", "Camera",
            "List", "RowIn", "RowOut", "HalfGroup",
        }, names);

        var connect = snap.Find("ConnectBtn")!;
        Assert.Equal(UiKind.Button, connect.Kind);
        Assert.Equal("Screen/ConnectBtn", connect.Path);
        // Left is 960 - 600 - 150 = 210. The top edge is 540 + 300 + 44 = 884 from the bottom, so
        // 1080 - 884 = 196 from the top.
        Assert.Equal((210f, 196f, 300f, 88f), (connect.X, connect.Y, connect.Width, connect.Height));
        Assert.Equal("Connect", connect.Text);
        // The hex form ends with alpha, FF being opaque.
        Assert.Equal("#2F8CFFFF", connect.Color);
        Assert.True(connect.Interactable);

        var title = snap.Find("Title")!;
        Assert.Equal((UiKind.Text, "连接", 48f, TextAnchor.MiddleCenter), (title.Kind, title.Text, title.FontSize, title.Alignment));
        Assert.Equal((0f, 0f, 1920f, 120f), (title.X, title.Y, title.Width, title.Height));
        // A toggle reports 1 for on in the same field as a slider's value, but carries no range.
        Assert.Equal(1f, snap.Find("AutoOff")!.Value);
        Assert.Equal(0.5f, snap.Find("Volume")!.Value);
        Assert.Equal((0f, 1f), (snap.Find("Volume")!.Min, snap.Find("Volume")!.Max)); // a display places the value in its range
        Assert.Null(snap.Find("AutoOff")!.Min);
        Assert.Equal(new[] { "English", "中文" }, snap.Find("Lang")!.Options);
        Assert.Equal("English", snap.Find("Lang")!.Text);

        var avatar = snap.Find("Avatar")!;
        Assert.Equal((0.3f, (FillMethod?)FillMethod.Horizontal), (avatar.FillAmount!.Value, avatar.FillMethod));
        Assert.NotNull(avatar.TextureId);
        Assert.Equal(new[] { 0f, 0f, 0.5f, 1f }, snap.Find("Camera")!.Uv);
        // White at alpha 0.5 gives 127.5, rounded up to 128, which is 80 in hex.
        Assert.Equal("#FFFFFF80", snap.Find("HalfGroup")!.Color); // group alpha multiplies in
    }

    /// <summary>A button that takes no input is a disabled button; one switched off is no control, and shows as its picture.</summary>
    [Theory]
    [InlineData(false, true, UiKind.Button)]
    [InlineData(true, false, UiKind.Image)]
    [InlineData(false, false, UiKind.Image)]
    public void A_switched_off_button_shows_as_its_picture_not_as_a_disabled_button(bool interactable, bool enabled, UiKind kind)
    {
        var canvas = UiFixture.Canvas("Screen");
        // Box also puts an Image on the node, and that is what the kind falls back to when the
        // button is off. Enabled decides first: with both flags false the result is still Image.
        var button = UiFixture.Box("Picture", canvas, 0, 0, 300, 88).AddComponent<Button>();
        (button.Interactable, button.Enabled) = (interactable, enabled);
        var picture = UiSnapshot.Take().Find("Picture")!;
        // Interactable is false in all three cases, so it can't tell a disabled button from a
        // plain picture; only the kind does.
        Assert.Equal((kind, false), (picture.Kind, picture.Interactable));
    }

    [Fact]
    public void Items_in_a_scroll_view_carry_its_viewport_as_clip_and_those_outside_are_not_visible()
    {
        Screenful();
        var snap = UiSnapshot.Take();
        var list = snap.Find("List")!;
        var rowIn = snap.Find("RowIn")!;
        var rowOut = snap.Find("RowOut")!;
        Assert.Equal(UiKind.ScrollView, list.Kind);
        // The viewport clips its descendants, not the scroll view itself.
        Assert.Null(list.Clip);
        // The clip uses the same top-left coordinates as the list's rectangle: (1160, 340), 600 x
        // 400. RowIn covers y 340 to 460; RowOut starts at 1280, below the clip's end at 740.
        Assert.Equal((list.X, list.Y, list.Width, list.Height), (rowIn.Clip!.X, rowIn.Clip.Y, rowIn.Clip.Width, rowIn.Clip.Height));
        Assert.True(rowIn.Visible);
        Assert.False(rowOut.Visible);
    }

    [Fact]
    public void A_raw_image_fed_by_a_player_carries_its_video_only_while_media_is_open_and_only_changes_when_playing_does()
    {
        var canvas = UiFixture.Canvas("Screen");
        var surface = UiFixture.Box("Surface", canvas, 0, 0, 640, 360, image: false);
        var image = surface.AddComponent(new RawImage { Color = Palette.Surface });
        var player = surface.AddComponent<VideoPlayer>();
        player.TargetImage = image;
        player.ScaleMode = VideoScaleMode.ScaleAndCrop;
        _ui.Frame();
        // Serializes the elements alone, so nothing outside them can make two texts differ. Nulls
        // are left out, which lets the absence of a word show that a part is missing.
        string Json() => JsonSerializer.Serialize(UiSnapshot.Take().Elements, new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull });

        string closed = Json();
        // Searches the whole text, so no node name in this test may contain the lower-case word.
        Assert.DoesNotContain("video", closed);
        // A player without a target must leave no trace either. The target is put back before
        // opening, or the image would carry no video.
        player.TargetImage = null;
        Assert.Equal(closed, Json());
        player.TargetImage = image;

        player.Open("clip.mp4", Mp4Header.WriteHeaderOnly(10, 640, 360), autoPlay: true);
        double started = _ui.Engine.Loop.Time;
        var video = UiSnapshot.Take().Find("Surface")!.Video!;
        // Time is the position in the clip and At the loop time when it held, rounded to three
        // decimals. With Speed they are enough to work out the current position without a new
        // snapshot.
        Assert.Equal((player.Source!.Id, true, 0.0, Math.Round(started, 3), 1.0, VideoScaleMode.ScaleAndCrop), (video.Source, video.Playing, video.Time, video.At, video.Speed, video.Fit));
        string playing = Json();
        _ui.Engine.Advance(1);
        // A second of playing changes nothing in the text, because the starting point is stored
        // and not the moving position.
        Assert.Equal(playing, Json());

        player.Pause();
        video = UiSnapshot.Take().Find("Surface")!.Video!;
        // Once paused there is no running clock to refer to, so At is 0 and Time holds the
        // position itself: about 1 after the one second advanced, give or take a frame.
        Assert.Equal((false, 0.0), (video.Playing, video.At));
        Assert.InRange(video.Time, 0.98, 1.02);

        player.Close();
        Assert.Null(UiSnapshot.Take().Find("Surface")!.Video);
    }

    [Fact]
    public void Texture_changes_show_as_a_new_version_and_a_destroyed_texture_as_none()
    {
        Screenful();
        var image = UiQuery.Find<Image>("Avatar")!;
        var before = UiSnapshot.Take().Find("Avatar")!;
        image.Sprite!.SetPixel(0, 0, Color.Red);
        var after = UiSnapshot.Take().Find("Avatar")!;
        // The id stays and the version grows, so a display can tell changed pixels from another
        // texture.
        Assert.Equal(before.TextureId, after.TextureId);
        Assert.True(after.TextureVersion > before.TextureVersion);
        image.Sprite.Destroy();
        // The element itself is still found; only its texture is gone.
        Assert.Null(UiSnapshot.Take().Find("Avatar")!.TextureId);
    }

    [Fact]
    public void A_filmed_texture_shows_by_its_id_without_a_version_and_is_listed_once_where_it_is_seen()
    {
        var canvas = UiFixture.Canvas("Screen");
        var camera = new Texture2D(64, 48, "Camera") { Filmed = true };
        UiFixture.Box("Preview", canvas, 0, 0, 640, 480, image: false).AddComponent(new RawImage { Texture = camera });
        // Uses the same texture as Preview and is on screen, yet the texture must appear once in
        // the writer's list.
        UiFixture.Box("Mirror", canvas, 700, 0, 64, 48, image: false).AddComponent(new RawImage { Texture = camera });
        var hidden = new Texture2D(8, 8, "Other camera") { Filmed = true };
        var closed = UiFixture.Box("Closed", canvas, 0, 0, 8, 8, image: false);
        closed.AddComponent(new RawImage { Texture = hidden });
        closed.SetActive(false);
        // Centred 5000 to the right of the middle, far past the screen's edge. Like the texture on
        // the closed node, this one must not be listed as filmed.
        UiFixture.Box("Offscreen", canvas, 5000, 0, 8, 8, image: false).AddComponent(new RawImage { Texture = new Texture2D(8, 8) { Filmed = true } });
        _ui.Frame();

        var writer = new UiSnapshotWriter();
        // Write also refreshes the writer's Filmed list, so that list is read only after a call to
        // this. The frame number is held at 0 so that two texts can be compared whole.
        string Text() => System.Text.Encoding.UTF8.GetString(writer.Write(0));
        string filming = Text();
        Assert.Equal([camera], writer.Filmed);
        var shown = UiSnapshot.FromJson(filming).Find("Preview")!;
        // No version is given while filming, as it would change with each picture and make the
        // text differ.
        Assert.Equal((camera.Id, true, (int?)null), (shown.TextureId, shown.Filmed, shown.TextureVersion));

        // Each picture changes the pixels, never the text.
        camera.SetPixels(new byte[64 * 48 * 4]);
        camera.SwapPixels(new byte[64 * 48 * 4]);
        Assert.Equal(filming, Text());

        camera.Filmed = false;
        var stopped = UiSnapshot.FromJson(Text()).Find("Preview")!;
        // With filming off the texture is an ordinary one again: the version returns, and the
        // write just made has emptied the list.
        Assert.Equal((camera.Id, false, camera.Version), (stopped.TextureId, stopped.Filmed, stopped.TextureVersion));
        Assert.Empty(writer.Filmed);
    }

    [Theory]
    [InlineData(180, 180)]
    [InlineData(90, 90)]
    [InlineData(-90, 270)]
    [InlineData(0, null)]
    [InlineData(30, 30)]
    [InlineData(-45, 315)]
    public void A_turn_is_said_in_whole_degrees_and_past_a_quarter_turn_with_the_elements_own_size(float degrees, int? said)
    {
        var canvas = UiFixture.Canvas("Screen");
        var frame = UiFixture.Box("Frame", canvas, 0, 0, 400, 300);
        var preview = new Node("Preview", frame);
        UiFixture.Stretch(preview);
        preview.AddComponent(new RawImage { Texture = new Texture2D(4, 4) });
        // Positive angles turn anticlockwise. The snapshot gives them from 0 up to 360, so -90
        // becomes 270 and -45 becomes 315, while no turn at all is null.
        preview.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
        _ui.Frame();

        var shown = UiSnapshot.Take().Find("Preview")!;
        Assert.Equal(said, shown.Turn);
        // The turn belongs to the rotated node alone, not to its parent.
        Assert.Null(UiSnapshot.Take().Find("Frame")!.Turn);
        if (said == 180) Assert.Equal((400f, 300f), (shown.Width, shown.Height));
        // After whole quarter turns the box still has the element's own sides, swapped at 90 and
        // 270, so a separate size would say nothing new.
        if (said is 90 or 180 or 270 or null) Assert.Null(shown.Size);
        else
        {
            Assert.Equal([400f, 300f], shown.Size!);
            // The box is the one around the turned picture.
            float turn = degrees * MathF.PI / 180;
            // At 30 degrees this is 400 * 0.866 + 300 * 0.5 = 496 wide, from which the picture's
            // own size could not be read.
            Assert.Equal(400 * MathF.Abs(MathF.Cos(turn)) + 300 * MathF.Abs(MathF.Sin(turn)), shown.Width, 0);
        }
    }

    [Fact]
    public void A_picture_drawn_from_an_icon_names_it_and_the_snapshot_carries_its_paths_once()
    {
        var canvas = UiFixture.Canvas("Screen");
        UiFixture.Box("Dot1", canvas, -100, 0, 24, 24).GetComponent<Image>()!.Sprite = Icons.Dot.ToTexture();
        UiFixture.Box("Dot2", canvas, 100, 0, 48, 48).GetComponent<Image>()!.Sprite = Icons.Dot.ToTexture();
        new Node("Avatar", canvas).AddComponent(new RawImage { Texture = Icons.Avatar.ToTexture() }).Node.Rect.SizeDelta = new Vector2(88, 88);
        var changed = Icons.Lock.ToTexture();
        // One changed pixel is enough to break the link between the texture and its icon.
        changed.SetPixel(1, 1, Color.Red);
        UiFixture.Box("Drawn", canvas, 0, 200, 48, 48).GetComponent<Image>()!.Sprite = changed;
        UiFixture.Box("Plain", canvas, 0, -200, 48, 48).GetComponent<Image>()!.Sprite = new Texture2D(4, 4);

        // Goes through the JSON text and back, so the icon names and paths are checked as a reader
        // gets them.
        var back = UiSnapshot.FromJson(UiSnapshot.Take().ToJson());

        Assert.Equal(("dot", "dot", "avatar"), (back.Find("Dot1")!.Icon, back.Find("Dot2")!.Icon, back.Find("Avatar")!.Icon));
        Assert.NotNull(back.Find("Dot1")!.TextureId); // a display without the shape still has the picture
        Assert.Null(back.Find("Drawn")!.Icon);       // pixels written over are no longer the icon
        Assert.Null(back.Find("Plain")!.Icon);
        // Dot is used by two elements but has one entry, and the altered lock has none. The keys
        // are sorted because a dictionary promises no order.
        Assert.Equal(["avatar", "dot"], back.Icons!.Keys.Order(StringComparer.Ordinal));
        var avatar = back.Icons["avatar"];
        // This is the icon's own size, in which its paths are drawn, not the 88 x 88 of the
        // element showing it.
        Assert.Equal((48f, 48f), (avatar.Width, avatar.Height));
        Assert.Equal(Icons.Avatar.Layers.Select(l => (l.Path, l.Color.ToHex(), l.EvenOdd)), avatar.Layers.Select(l => (l.Path, l.Color, l.EvenOdd)));
    }

    [Fact]
    public void Every_part_of_an_element_the_display_gets_reads_back_into_the_same_text()
    {
        Screenful();
        var canvas = UiFixture.Canvas("More", sortingOrder: 2);
        UiFixture.Box("Dot", canvas, -100, 0, 24, 24).GetComponent<Image>()!.Sprite = Icons.Dot.ToTexture();
        // Too long for a width of 200 at size 30, so that the text carries line breaks.
        UiFixture.Box("Body", canvas, 0, 0, 200, 300, image: false).AddComponent(new Text { Value = "Connect the robot to start", FontSize = 30, Wrap = true, RichText = true });
        var field = UiFixture.Box("Password", canvas, 0, 300, 600, 88).AddComponent(new InputField { ContentType = ContentType.Password, Placeholder = "Password" });
        field.Text = "sécret";
        // The field has to be active for a caret to be written.
        field.ActivateInputField();
        var surface = UiFixture.Box("Surface", canvas, 300, 0, 640, 360, image: false);
        var player = surface.AddComponent<VideoPlayer>();
        player.TargetImage = surface.AddComponent(new RawImage());
        player.IsLooping = true;
        player.Open("clip.mp4", Mp4Header.WriteHeaderOnly(10, 640, 360), autoPlay: true);
        _ui.Frame();
        _ui.Engine.Advance(0.3);

        var text = System.Text.Encoding.UTF8.GetString(new UiSnapshotWriter().Write(7));
        // Proves that the optional parts are really in the text; without this the round trip below
        // could pass while leaving some of them untested.
        foreach (var part in new[] { "\"icons\":{\"dot\"", "\"breaks\":[", "\"caret\":", "\"placeholder\":", "\"video\":{", "\"uv\":[", "\"fillMethod\":\"Horizontal\"", "\"clip\":{", "\"options\":[" })
            Assert.Contains(part, text);
        // A password field's content must not reach the text. The search works with the accented
        // letter because the writer leaves such characters unescaped.
        Assert.DoesNotContain("sécret", text);
        Assert.Equal(text, UiSnapshot.FromJson(text).ToJson());
    }

    [Fact]
    public void Json_has_camel_case_names_kinds_as_words_no_nulls_and_reads_back()
    {
        Screenful();
        var higher = UiFixture.Canvas("Toast", sortingOrder: 5);
        // Quotes and angle brackets test the escaping, and the Chinese characters must stay
        // readable in the text.
        new Node("Tip", higher).AddComponent(new Text { Value = "已保存 \"ok\" <b>" });
        _ui.Frame();
        // The writer is told its frame number while Take finds its own; both must be 1 here, or
        // the comparison below fails.
        var json = System.Text.Encoding.UTF8.GetString(new UiSnapshotWriter().Write(1));
        var snap = UiSnapshot.Take();
        Assert.Equal(json, snap.ToJson()); // the display's text and the model read from it agree

        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.Equal(1920, root.GetProperty("screenWidth").GetInt32());
        Assert.Equal(1080, root.GetProperty("screenHeight").GetInt32());
        Assert.Equal(1, root.GetProperty("frame").GetInt32());
        var elements = root.GetProperty("elements").EnumerateArray().ToList();
        var button = elements.Single(e => e.GetProperty("name").GetString() == "ConnectBtn");
        Assert.Equal("Button", button.GetProperty("kind").GetString());
        // The property must be missing altogether, not present with a null value.
        Assert.False(button.TryGetProperty("options", out _));
        Assert.False(button.TryGetProperty("clip", out _));
        Assert.False(root.TryGetProperty("icons", out _)); // no picture here is an icon
        Assert.Equal(196, button.GetProperty("y").GetSingle());
        Assert.Equal("Tip", elements[^1].GetProperty("name").GetString()); // the higher canvas draws last
        Assert.Contains("已保存", json);

        var back = UiSnapshot.FromJson(json);
        Assert.Equal(snap.Elements.Count, back.Elements.Count);
        Assert.Equal("已保存 \"ok\" <b>", back.Find("Tip")!.Text);
        Assert.Equal(UiKind.ScrollView, back.Find("List")!.Kind);
    }

    [Theory]
    [InlineData("Connect the robot to start", 200, true, true)]
    [InlineData("Connect the robot to start", 200, false, false)] // a text that does not wrap overflows its box
    [InlineData("Connect", 200, true, false)]
    [InlineData("two\nlines", 200, true, false)]                 // its own line ends need no breaks
    public void A_text_that_wraps_in_its_box_carries_the_measures_line_breaks(string value, float width, bool wrap, bool broken)
    {
        var canvas = UiFixture.Canvas("Screen");
        UiFixture.Box("Body", canvas, 0, 0, width, 300, image: false).AddComponent(new Text { Value = value, FontSize = 30, Wrap = wrap });

        var snap = UiSnapshot.Take();

        Assert.Equal(TextMeasure.Current.LineHeightRatio, snap.LineHeight);
        var breaks = snap.Find("Body")!.Breaks;
        // The expected breaks come from the measure in use, so the test holds with the real font
        // and with the estimate. By the estimate the 26 characters take 26 * 16.5 = 429, well over
        // 200, while "Connect" takes 115.5.
        if (broken) Assert.Equal(TextMeasure.Current.LineStarts(value, 30, width), breaks);
        else Assert.Null(breaks);
    }

    /// <summary>A scaled node draws its text scaled with its box (a palette entry at half size), as the measure laid it out.</summary>
    [Theory]
    [InlineData(1f, 30f)]
    [InlineData(0.5f, 15f)]
    [InlineData(0.42f, 12.6f)]
    public void A_texts_size_follows_the_scale_of_its_node(float scale, float shown)
    {
        var canvas = UiFixture.Canvas("Screen");
        var entry = UiFixture.Box("Entry", canvas, 0, 0, 480, 200, image: false);
        entry.LocalScale = new Vector3(scale);
        UiFixture.Box("Caption", entry, 0, 0, 200, 72, image: false).AddComponent(new Text { Value = "Speed", FontSize = 30 });

        var caption = UiSnapshot.Take().Find("Caption")!;

        // The reported size includes the parent's scale, 30 * 0.42 = 12.6, and the box shrinks
        // with it to 72 * 0.42 = 30.24, so text and box keep their proportion.
        Assert.Equal(shown, caption.FontSize!.Value, 2);
        Assert.Equal(72 * scale, caption.Height, 1);
    }
}
