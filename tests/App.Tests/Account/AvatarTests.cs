/*
 * Drives the avatar feature through a simulated app and cloud: choosing a preset, camera shot or
 * gallery picture, cutting it, uploading it and seeing the result in the profile and at home.
 * Tests start either signed in on the main scene or at the end of an e-mail sign-up, then tap
 * through chooser, source chooser and crop panel in that order, since each tap needs the panel the
 * last one opened. Assertions read the app's static screen instances and the cloud's recorded
 * requests, so they hold only while the test's harness is alive. A cut uploads as soon as it is
 * done, while a preset uploads on confirm; several tests depend on that difference. The geometry
 * tests work in UI units against a mask square 291 wide.
 */
using System.Numerics;
using Companion.Account;
using Companion.App.Tests.Harness;
using Companion.App.Tests.Robot;
using Companion.Foundation;
using Companion.Platform.Device;
using Companion.Platform.Media;
using Companion.Platform.Ui;
using Companion.Robot;
using Companion.Scenes;
using Companion.Simulators.Cloud;
using static Companion.App.Tests.Foundation.StartupSession;

namespace Companion.App.Tests.Account;

public class AvatarTests
{
    /// <summary>
    /// Channels are only 0 or 1, so the colours come through 8-bit PNG encoding unchanged and can
    /// be compared exactly after a cut.
    /// </summary>
    private static readonly Color Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1), Blue = new(0, 0, 1, 1), Yellow = new(1, 1, 0, 1);

    /// <summary>
    /// Starts the main scene with a signed-in user and waits until the waiting panel is gone, so
    /// the first tap of a test is not blocked. The returned user is the cloud's own record; tests
    /// read its icon_url later to learn what the service stored. The caller owns the harness and
    /// must dispose it.
    /// </summary>
    private static AppHarness StartSignedIn(out CloudUser user)
    {
        // A lambda cannot assign an out parameter, so the user goes through this local; it is set
        // by the time Start returns because the callback runs during the start.
        CloudUser? made = null;
        var h = AppHarness.Start(SceneNames.Main, before: h =>
        {
            made = HomeSteps.SignIn(h);
            AppConfigInfo.isCheckUseWebAPIVersion = true;
        });
        RunReal(h, () => !Waiting(h), "home started");
        user = made!;
        return h;
    }

    /// <summary>A picture file of four colour quadrants (red, green / blue, yellow from the top).</summary>
    private static string Photo(AppHarness h, int width, int height, string name = "photo.png")
    {
        // Integer halves decide the quadrant: at 400 by 300, x 0 to 199 is the left half and y 0
        // to 149 the upper one. The file goes to the harness's data folder, and a second call with
        // the same name overwrites the first.
        var t = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
            t.SetPixel(x, y, y < height / 2 ? (x < width / 2 ? Red : Green) : (x < width / 2 ? Blue : Yellow));
        string path = Path.Combine(h.DataFolder, name);
        File.WriteAllBytes(path, ImageCodec.EncodePng(t));
        return path;
    }

    /// <summary>
    /// Looked up anew on each use, so no component of an earlier test's scene is kept.
    /// </summary>
    private static SelectAndCutImgScript Cropper => UiQuery.Find("SelectAndCutImgPlane")!.GetComponent<SelectAndCutImgScript>()!;

    /// <summary>From the profile to the cropper's crop panel with a picture from the gallery.</summary>
    private static void ToCropPanel(AppHarness h, string path)
    {
        // Needs the main scene with no panel over it. The picked path must be set before the
        // gallery button is tapped, because the gallery answers with whatever is set then; the
        // extra frame lets the crop panel take the picture in.
        h.Tap("ToUserInfoButton");
        h.Tap("UserIconImage");
        h.Tap("UploadButton");
        h.Gallery.PickedImage = path;
        h.Tap("FormGalleryButton");
        h.Frame();
        Assert.True(h.IsShown("CutImgPlane"), "crop panel");
    }

    /// <summary>
    /// Size of the picture as laid out under the mask, in UI units, not its pixel size. Zooming
    /// changes this value and leaves the texture alone.
    /// </summary>
    private static Vector2 ImgSize => Cropper.showImg!.Node.Rect.SizeDelta;

    /// <summary>
    /// Follows one preset from the chooser to the profile and on to home, checking at each stop
    /// that the same texture is drawn uncropped.
    /// </summary>
    [Fact]
    public void A_preset_avatar_is_shown_whole_in_the_chooser_the_profile_and_home()
    {
        // The user record is not needed here, as nothing is compared with the service.
        using var h = StartSignedIn(out _);
        Assert.Equal("avatar", UiSnapshot.Take().Find("UserIcon")!.Icon); // none chosen yet
        h.Tap("ToUserInfoButton");
        h.Tap("UserIconImage");
        var presets = SetNewIconPlaneScript.Instance!.IconTexture2D;
        Assert.NotEmpty(presets);
        // Takes a fresh snapshot per call because the screen changes between calls, and picks the
        // last visible element of that name.
        void Whole(string name, Texture2D picture)
        {
            // The whole picture, undistorted: the box has the picture's shape and no window of it is cut out.
            var shown = UiSnapshot.Take().Elements.Last(e => e.Visible && e.Name == name);
            Assert.Equal(picture.Id, shown.TextureId);
            Assert.Null(shown.Uv);
            // Compares width to height ratios to three decimals, so the box may be of another size
            // than the picture but not of another shape.
            Assert.Equal(shown.Width / shown.Height, picture.Width / (float)picture.Height, 3);
            Assert.Null(shown.Clip);
        }
        // Node names count from 1 and the list from 0: PresetIcon3 shows presets[2], which the
        // lines below rely on.
        for (int i = 0; i < presets.Count; i++) Whole("PresetIcon" + (i + 1), presets[i]);
        h.Tap("PresetIcon3");
        Whole("CurrentIcon", presets[2]);
        h.Tap("ConfirmButton");
        Whole("UserIconImage", presets[2]);
        h.Tap("UserInfoCanvasReturnButton");
        Whole("UserIcon", presets[2]);
    }

    /// <summary>
    /// Runs the three sources through one set of checks. For camera and gallery the upload is over
    /// before confirm is tapped, so the single request found afterwards proves that confirm does
    /// not send the same picture again.
    /// </summary>
    [Theory]
    [InlineData("preset")]
    [InlineData("camera")]
    [InlineData("gallery")]
    public void Each_avatar_source_shows_everywhere_and_uploads_once(string source)
    {
        using var h = StartSignedIn(out var user);
        string photo = Photo(h, 400, 300);
        h.Tap("ToUserInfoButton");
        h.Tap("UserIconImage");
        Assert.True(h.IsShown("SetNewIconPlane"));
        var chooser = SetNewIconPlaneScript.Instance!;
        if (source == "preset")
        {
            h.Tap("PresetIcon3");
            Assert.Same(chooser.IconTexture2D[2], chooser.currentIcon!.Texture);
        }
        else
        {
            h.Tap("UploadButton");
            // Going to the source chooser takes the mark off the presets, as the avatar will no
            // longer be one of them.
            Assert.False(chooser.selectImage!.ActiveSelf);
            if (source == "gallery") h.Gallery.PickedImage = photo;
            h.Tap(source == "camera" ? "FormCameraButton" : "FormGalleryButton");
            h.Frame();
            h.Tap("CutUserIconDoneButton");
            h.Frame();
            Assert.False(h.IsShown("SelectAndCutImgPlane"));
            // The cut has already started an upload; waiting for its end here keeps it apart from
            // whatever confirm does next.
            RunReal(h, () => !chooser.Uploading, "upload");
        }
        h.Tap("ConfirmButton");
        RunReal(h, () => !chooser.Uploading, "confirm");
        Assert.False(chooser.IsOpen);

        var uploads = h.Cloud.RequestsTo(ProfileEndpoints.IconPath);
        Assert.Single(uploads);
        // Compares the keys as a sequence, so an extra, missing or reordered field fails.
        Assert.Equal(["user_id", "app_token", "icon_url"], uploads[0].Json!.Select(p => p.Key));
        // A preset goes up at its own 256 by 256, a cut picture at the cropper's result size.
        int side = source == "preset" ? 256 : SelectAndCutImgScript.ResultSide;
        var shown = UserInfoCanvasScript.Instance!.UserIcon!.Texture!;
        Assert.Equal((side, side), (shown.Width, shown.Height));
        Assert.Same(shown, MainCanvasScript.Instance!.UserIcon!.Texture);
        // The left side is the service's record and the right side the app's copy, so this shows
        // that the app took over the address from the answer.
        Assert.Equal(user.icon_url, AppConfigInfo.UserInfo.icon_url);

        // The stored address serves the uploaded picture.
        byte[] bytes = Fetch(h.Cloud, user.icon_url);
        var served = ImageCodec.Decode(bytes)!;
        Assert.Equal((side, side), (served.Width, served.Height));
        // Byte equality, stricter than equal size: the bytes the app keeps locally are those the
        // service hands out.
        Assert.Equal(AppConfigInfo.UserInfo.headImgbytes, bytes);
    }

    /// <summary>
    /// Downloads a stored picture over HTTP. An error status throws, so an address that serves
    /// nothing fails the test.
    /// </summary>
    private static byte[] Fetch(SimulatedCloud cloud, string url)
    {
        using var http = cloud.NewClient();
        // Task.Run moves the request off the test's thread, so blocking on the result cannot wait
        // for a continuation queued to that same thread. GetResult rethrows the request's own
        // exception, not an AggregateException.
        return Task.Run(() => http.GetByteArrayAsync(url)).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Two uploads overlap here: the cut photo is held at the service while a preset is confirmed.
    /// Whatever the delay of the first, the choice made last must be the one shown, stored and
    /// served.
    /// </summary>
    [Fact]
    public void A_preset_confirmed_while_a_photo_uploads_slowly_is_the_avatar_the_service_keeps()
    {
        using var h = StartSignedIn(out var user);
        int arrivals = 0;
        // The predicate counts arrivals, so just the first request is held; the preset's, as
        // number 2, would pass straight through.
        var photoHeld = h.Cloud.Script(ProfileEndpoints.IconPath).Hold(_ => ++arrivals == 1);
        ToCropPanel(h, Photo(h, 400, 300));
        h.Tap("CutUserIconDoneButton");
        h.Frame();
        // The photo must have arrived before the preset is confirmed, or the preset could become
        // arrival 1 and be held in its place.
        RunReal(h, () => h.Cloud.HeldRequests == 1, "the photo on its way");
        var chooser = SetNewIconPlaneScript.Instance!;
        h.Tap("PresetIcon3");
        h.Tap("ConfirmButton");
        h.Advance(0.5);
        // Still uploading after half a second, because the held photo has had no answer.
        Assert.True(chooser.Uploading);

        photoHeld.Release();
        RunReal(h, () => !chooser.Uploading, "both uploads answered");
        var preset = chooser.IconTexture2D[2];
        Assert.Same(preset, UserInfoCanvasScript.Instance!.UserIcon!.Texture);
        Assert.Equal(user.icon_url, AppConfigInfo.UserInfo.icon_url);
        var kept = ImageCodec.Decode(Fetch(h.Cloud, user.icon_url))!;
        Assert.Equal((preset.Width, preset.Height), (kept.Width, kept.Height)); // the preset, not the 200 x 200 cut
        Assert.Equal(AppConfigInfo.UserInfo.headImgbytes, Fetch(h.Cloud, user.icon_url));
    }

    /// <summary>
    /// The picture on screen changes without waiting for the service, while the address changes
    /// only on success; a refusal therefore leaves the two apart.
    /// </summary>
    [Fact]
    public void A_refused_upload_keeps_the_new_avatar_shown_and_the_address_empty()
    {
        using var h = StartSignedIn(out _);
        // Makes the service answer the icon request with code 0; the toast is then looked up under
        // the text key \"0\".
        h.Cloud.Script(ProfileEndpoints.IconPath).Code(0);
        h.Tap("ToUserInfoButton");
        h.Tap("UserIconImage");
        h.Tap("PresetIcon1");
        h.Tap("ConfirmButton");
        RunReal(h, () => !SetNewIconPlaneScript.Instance!.Uploading, "upload");
        Assert.Equal(I18nTextDatas.GetTextStr("0"), Toast(h));
        Assert.Same(SetNewIconPlaneScript.Instance!.IconTexture2D[0], UserInfoCanvasScript.Instance!.UserIcon!.Texture);
        Assert.Equal("", AppConfigInfo.UserInfo.icon_url);
    }

    /// <summary>
    /// The short side is fitted to the mask's 291 and the long side follows in proportion: 4000 by
    /// 3000 gives 291 * 4000 / 3000 = 388 across. A square picture covers the mask exactly, 291 by
    /// 291.
    /// </summary>
    [Theory]
    [InlineData(4000, 3000, 388, 291)]
    [InlineData(3000, 4000, 291, 388)]
    [InlineData(500, 500, 291, 291)]
    public void A_picture_loads_with_its_short_side_on_the_mask(int width, int height, float w, float hgt)
    {
        using var h = StartSignedIn(out _);
        ToCropPanel(h, Photo(h, width, height));
        Assert.Equal(w, ImgSize.X, 0.5f);
        Assert.Equal(hgt, ImgSize.Y, 0.5f);
        // A fresh picture lies centred, so what hangs over the mask is shared equally between
        // opposite sides.
        Assert.Equal(Vector2.Zero, Cropper.showImg!.Node.Rect.AnchoredPosition);
        // Big pictures are kept at most 2048 on the longer side.
        Assert.True(Math.Max(Cropper.showImg.Texture!.Width, Cropper.showImg.Texture.Height) <= SelectAndCutImgScript.MaxPictureSide);
    }

    /// <summary>
    /// The crop panel says what a user does there: the square stays where it is, the picture under it is
    /// dragged into place and pinched to size; a drag of the picture moves it as the line says.
    /// </summary>
    [Fact]
    public void The_crop_panel_says_the_picture_moves_and_sizes_under_the_square()
    {
        using var h = StartSignedIn(out _);
        ToCropPanel(h, Photo(h, 800, 400));
        Assert.True(h.IsShown("CutImgTipText"));
        Assert.Equal(Companion.Foundation.I18nTextDatas.GetTextStr("CutImgTipText"), h.Text("CutImgTipText"));
        // The line lies clear of the square the cut takes.
        var mask = UiQuery.Find("CutMask")!.Rect.ScreenRect;
        var line = UiQuery.Find("CutImgTipText")!.Rect.ScreenRect;
        // Touching edges pass; any overlap in y fails.
        Assert.True(line.YMin >= mask.YMax, "the line lies on the square");
        var before = Cropper.showImg!.Node.Rect.AnchoredPosition;
        // An 800 by 400 picture is laid out 582 by 291, which leaves (582 - 291) / 2 = 145.5 of
        // play sideways and none in height. The drag is therefore horizontal, and 40 is well
        // within reach.
        h.Drag(Centre, Centre + new Vector2(40, 0));
        Assert.NotEqual(before, Cropper.showImg.Node.Rect.AnchoredPosition);
    }

    /// <summary>
    /// Screen point where drags start and around which the fingers pinch. Pan results depend on the
    /// movement away from it, not on the point itself.
    /// </summary>
    private static readonly Vector2 Centre = new(960, 540);

    /// <summary>
    /// Walks through one continuous state: refused shrink, zoom in, refused and accepted pans, zoom
    /// out. Each step starts from the size and position the last one left, so steps cannot be
    /// reordered without new numbers.
    /// </summary>
    [Fact]
    public void Pinching_zooms_by_the_finger_distance_never_below_the_mask_and_pulls_back_over_it()
    {
        using var h = StartSignedIn(out _);
        ToCropPanel(h, Photo(h, 4000, 3000));
        // Closing the fingers by 100 would take the short side from 291 to 191, less than the
        // mask, so the size stays at its minimum.
        h.Pinch(Centre, 400, 300, steps: 1);
        Assert.Equal(new Vector2(388, 291), ImgSize, new Vec(0.5f));

        h.Pinch(Centre, 300, 400, steps: 1);
        // Spreading the fingers by 100 adds 100 units to the short side: 291 + 100 = 391. The long
        // side keeps the picture's proportion, about 521.3.
        Assert.Equal(391, ImgSize.Y, 0.5f);
        Assert.Equal(391 * 4000f / 3000, ImgSize.X, 0.5f);

        h.Drag(Centre, Centre + new Vector2(1000, 1000), steps: 1); // refused on both axes: it would uncover the mask
        // The play on each side is now (521.3 - 291) / 2, about 115.2, in x and (391 - 291) / 2 =
        // 50 in y. So 100 fits, and 50 is exactly the limit.
        h.Drag(Centre, Centre + new Vector2(100, 50), steps: 1);     // to the edges it may reach
        var moved = Cropper.showImg!.Node.Rect.AnchoredPosition;
        // Exact equality also shows that the refused drag moved nothing: had it been clamped to
        // the limit, the position would already have been away from zero.
        Assert.Equal(new Vector2(100, 50), moved);

        h.Pinch(Centre, 400, 340, steps: 1); // out by 60: the left and bottom edges would lie inside the mask
        var pos = Cropper.showImg.Node.Rect.AnchoredPosition;
        var size = ImgSize;
        // 391 - 60 = 331 high and about 441.3 wide, which leaves play of 20 in y and about 75.2 in
        // x. The old offset of 100 and 50 is beyond both, so the picture has to be pulled back.
        Assert.Equal(331, size.Y, 0.5f);
        // 145.5 is half of the mask's 291, and 0.01 allows for float rounding. Both picture edges
        // must lie at or outside the mask's edges.
        Assert.True(pos.X - size.X / 2 <= -145.5f + 0.01f && pos.X + size.X / 2 >= 145.5f - 0.01f, $"x covered: {pos} {size}");
        Assert.True(pos.Y - size.Y / 2 <= -145.5f + 0.01f && pos.Y + size.Y / 2 >= 145.5f - 0.01f, $"y covered: {pos} {size}");
    }

    /// <summary>
    /// Checks that one axis at its limit does not block the other, and that going from two fingers
    /// to one takes the remaining finger's place as the new start.
    /// </summary>
    [Fact]
    public void A_pan_is_judged_per_axis_and_one_lifted_finger_continues_without_a_jump()
    {
        using var h = StartSignedIn(out _);
        ToCropPanel(h, Photo(h, 4000, 3000));
        h.Pinch(Centre, 300, 400, steps: 1);
        // Uses 48 of the roughly 115.2 units of play to the left, leaving about 67.2.
        h.Drag(Centre, Centre + new Vector2(-48, 0), steps: 1); // the right edge now lies near the mask's
        var start = Cropper.showImg!.Node.Rect.AnchoredPosition;
        // A further 200 to the left exceeds what is left, so x stays put, while 30 is within the
        // 50 units of play in y.
        h.Drag(Centre, Centre + new Vector2(-200, 30), steps: 1); // horizontal refused, vertical kept
        Assert.Equal(start + new Vector2(0, 30), Cropper.showImg.Node.Rect.AnchoredPosition);

        // Two fingers down, one lifted: the other drags on from where it is.
        var at = Cropper.showImg.Node.Rect.AnchoredPosition;
        // Pointers are posted by hand because the fingers must go down together and lift
        // separately. A frame after each stage lets the cropper see two fingers, then one, then
        // the move.
        Input.PostPointer(1, PointerPhase.Down, Centre);
        Input.PostPointer(2, PointerPhase.Down, Centre + new Vector2(200, 0));
        h.Frame();
        Input.PostPointer(1, PointerPhase.Up, Centre);
        h.Frame();
        Input.PostPointer(2, PointerPhase.Move, Centre + new Vector2(200, -20));
        h.Frame();
        // Only the 20 units the second finger moved count. Measuring from the first finger would
        // add the 200 between them to the offset.
        Assert.Equal(at + new Vector2(0, -20), Cropper.showImg.Node.Rect.AnchoredPosition);
    }

    /// <summary>
    /// Opens the cropper with a callback of its own instead of going through the avatar chooser, so
    /// the cut texture can be inspected directly.
    /// </summary>
    [Fact]
    public void The_cut_holds_the_masked_square_of_the_picture_at_200_by_200()
    {
        using var h = StartSignedIn(out _);
        Texture2D? result = null;
        h.Tap("ToUserInfoButton");
        ViewToolsCanvasScript.Instance!.OpenAndSelectIcon(t => result = t);
        string path = Photo(h, 400, 300);
        h.Gallery.PickedImage = path;
        h.Frame();
        h.Tap("FormGalleryButton");
        h.Frame();
        h.Tap("CutUserIconDoneButton");
        h.Frame();
        Assert.NotNull(result);
        Assert.Equal((200, 200), (result!.Width, result.Height));
        // From 400 by 300 the mask takes the middle 300 by 300, starting at x = 50, and 300 pixels
        // shrink to 200. Result (40, 40) is thus picture (110, 60), in the red quadrant, and (160,
        // 40) is (290, 60), in the green one. The samples keep clear of the middle lines, where
        // scaling may mix colours.
        Assert.Equal(Red, result.GetPixel(40, 40));
        Assert.Equal(Green, result.GetPixel(160, 40));
        Assert.Equal(Blue, result.GetPixel(40, 160));
        Assert.Equal(Yellow, result.GetPixel(160, 160));
        Assert.False(h.IsShown("SelectAndCutImgPlane"));
    }

    /// <summary>
    /// Pairs of a case name, which the test's switch turns into a file or path, and the text key of
    /// the expected toast. Null means that no toast is expected.
    /// </summary>
    public static TheoryData<string, string?> BadSources => new()
    {
        { "cancelled", "NoPicturePicked" },
        { "an empty gallery", "NoPicturePicked" },
        { "missing file", null },
        { "too large a picture", "PictureTooLarge" },
        { "too large a file", "PictureTooLarge" },
        { "truncated JPEG", "PictureUnreadable" },
        { "empty file", "PictureUnreadable" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_source_without_a_usable_picture_stays_on_the_source_chooser(string kind, string? message)
    {
        using var h = StartSignedIn(out _);
        string path = Path.Combine(h.DataFolder, "bad.bin");
        // An empty gallery also ends in the default branch and writes an empty file, but that has
        // no effect: the picked image is set to null for it further down.
        switch (kind)
        {
            case "cancelled": path = ""; break;
            case "missing file": path += ".gone"; break;
            // The file is tiny and only claims 20000 by 20000 pixels, so it passes a limit on file
            // size and has to be refused for its dimensions.
            case "too large a picture": File.WriteAllBytes(path, PngHeader(20000, 20000)); break;
            case "too large a file":
                // One byte over the limit, made by setting the length without writing content. The
                // stream is closed before the app opens the file.
                using (var f = File.Create(path)) f.SetLength(SelectAndCutImgScript.MaxFileBytes + 1);
                break;
            case "truncated JPEG":
                // Half of a valid JPEG: it starts as a real picture and breaks off, unlike the
                // empty file, which has no header at all.
                var jpeg = ImageCodec.EncodeJpeg(new Texture2D(64, 64));
                File.WriteAllBytes(path, jpeg[..(jpeg.Length / 2)]);
                break;
            default: File.WriteAllBytes(path, []); break;
        }
        h.Tap("ToUserInfoButton");
        h.Tap("UserIconImage");
        h.Tap("UploadButton");
        h.Gallery.PickedImage = kind == "an empty gallery" ? null : path;
        h.Tap("FormGalleryButton");
        // The gallery answers after some time; the frame after this lets the app act on the answer
        // before the screen is checked.
        h.RunUntil(() => !h.Gallery.Looking, 1, "the gallery's answer");
        h.Frame();
        Assert.True(h.IsShown("SelectFromPlane"));
        Assert.False(h.IsShown("CutImgPlane"));
        Assert.Equal(message is null ? null : I18nTextDatas.GetTextStr(message), Toast(h));
        h.Tap("CancelButton");
        Assert.False(h.IsShown("SelectAndCutImgPlane"));
        Assert.Empty(h.Cloud.RequestsTo(ProfileEndpoints.IconPath));
    }

    /// <summary>A PNG signature and header claiming the size, with no picture data after it.</summary>
    private static byte[] PngHeader(int width, int height)
    {
        // The header data has 13 bytes: width and height as big-endian 32-bit numbers, then bit
        // depth 8 and colour type 6 (RGBA). The last three stay 0, the standard compression,
        // filter and no interlacing.
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        var type = "IHDR"u8.ToArray();
        var bytes = new List<byte> { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };
        // Appends one PNG chunk: length, type, data, checksum. The length counts the data alone,
        // while the checksum covers type and data; mixing these up would make the file invalid for
        // another reason than the one tested.
        void Chunk(byte[] kind, byte[] data)
        {
            var length = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
            bytes.AddRange(length);
            bytes.AddRange(kind);
            bytes.AddRange(data);
            var c = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(c, Crc32([.. kind, .. data]));
            bytes.AddRange(c);
        }
        // PNG requires the header chunk to come first.
        Chunk(type, ihdr);
        Chunk("IDAT"u8.ToArray(), [0x78, 0x9C, 0x03, 0x00]); // the start of a stream, cut short
        return bytes.ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit without a table: start from all ones, shift
    /// right, fold in the polynomial when the bit shifted out was 1, invert at the end. Empty data
    /// gives 0.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// Same rule as in the profile, but reached through the sign-up's chooser: the cut has sent the
    /// picture, so confirm must not send it again.
    /// </summary>
    [Fact]
    public void After_sign_up_a_crop_then_confirm_uploads_once()
    {
        using var h = AccountSteps.BootToForm(ServicesType.English);
        AccountSteps.SignUpByEmail(h);

        var chooser = SetNewIconPlaneScript.Instance!;
        // After a sign-up the second preset is already chosen and marked, so the crop here
        // replaces a selection instead of filling an empty one.
        Assert.Same(chooser.IconTexture2D[1], chooser.currentIcon!.Texture);
        Assert.True(chooser.selectImage!.ActiveSelf);
        string path = Photo(h, 640, 480);
        h.Gallery.PickedImage = path;
        h.Tap("UploadButton");
        h.Tap("FormGalleryButton");
        h.Frame();
        h.Tap("CutUserIconDoneButton");
        h.Frame();
        // The profile fill shows the cut picture before confirm is tapped.
        Assert.Equal(200, Login().SetHeadIconImg!.Texture!.Width);
        h.Tap("ConfirmButton");
        RunReal(h, () => !chooser.Uploading, "upload");
        Assert.Single(h.Cloud.RequestsTo(ProfileEndpoints.IconPath));
        Assert.True(h.IsShown("FillDoneToNextBtn"));
    }

    /// <summary>
    /// Leaving the sign-up must wait for both uploads. Otherwise the main scene could start with
    /// the photo's address, or none, while the preset is still on its way.
    /// </summary>
    [Fact]
    public void After_sign_up_done_waits_for_a_slow_photo_and_the_preset_chosen_after_it()
    {
        using var h = AccountSteps.BootToForm(ServicesType.English);
        AccountSteps.SignUpByEmail(h);

        int arrivals = 0;
        var photoHeld = h.Cloud.Script(ProfileEndpoints.IconPath).Hold(_ => ++arrivals == 1);
        h.Gallery.PickedImage = Photo(h, 640, 480);
        h.Tap("UploadButton");
        h.Tap("FormGalleryButton");
        h.Frame();
        h.Tap("CutUserIconDoneButton");
        h.Frame();
        RunReal(h, () => h.Cloud.HeldRequests == 1, "the photo on its way");
        // Three taps with no waiting between them, as the photo's answer is still held; the
        // preset's upload and the wish to go on both pile up behind it.
        h.Tap("PresetIcon1");
        h.Tap("ConfirmButton");
        h.Tap("FillDoneToNextBtn");
        h.Advance(1);
        // A second later the app is still in the sign-up scene behind the waiting panel.
        Assert.Equal(SceneNames.MultiLogin, h.ActiveSceneName);
        Assert.True(Waiting(h));

        photoHeld.Release();
        RunReal(h, () => h.ActiveSceneName == SceneNames.Main, "main scene after both uploads");
        // The sign-up itself created this account, so its record is fetched from the store by
        // address.
        var user = h.Cloud.Store.FindAccount(AccountSteps.Email)!;
        Assert.Equal(user.icon_url, AppConfigInfo.UserInfo.icon_url);
        Assert.Equal(AppConfigInfo.UserInfo.headImgbytes, Fetch(h.Cloud, user.icon_url));
        Assert.Equal(256, ImageCodec.Decode(AppConfigInfo.UserInfo.headImgbytes!)!.Width); // the preset's
    }

    private static LoginCanvasMainScript Login() => LoginCanvasMainScript.Instance!;

    /// <summary>
    /// Lets Assert.Equal compare vectors with a tolerance on each axis. The hash is constant
    /// because values that count as equal must not differ in hash, and no finer hash could promise
    /// that under a tolerance.
    /// </summary>
    private sealed class Vec(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Math.Abs(a.X - b.X) <= tolerance && Math.Abs(a.Y - b.Y) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }

    /// <summary>
    /// With no camera device the shot yields no picture. The user must stay on the source chooser,
    /// where the gallery can still be picked.
    /// </summary>
    [Fact]
    public void A_photo_the_camera_cannot_take_says_so_and_the_source_chooser_stays()
    {
        using var h = StartSignedIn(out _);
        h.Camera.Devices.Clear();
        h.Tap("ToUserInfoButton");
        h.Tap("UserIconImage");
        h.Tap("UploadButton");
        h.Tap("FormCameraButton");
        h.Advance(0.2);
        Assert.True(h.IsShown("SelectFromPlane"));
        Assert.False(h.IsShown("CutImgPlane"));
        Assert.Equal(I18nTextDatas.GetTextStr("NoPhotoTaken"), Toast(h));
    }
}
