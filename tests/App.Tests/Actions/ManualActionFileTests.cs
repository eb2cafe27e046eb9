/*
 * Checks the text form of a recorded manual action and the slot that holds one of its poses. The
 * record tests write a record with ToText and read it back with TryRead or ReadFile, or feed in
 * hand-written text and look at what was refused, skipped or kept. Two outcomes are kept apart:
 * text that is no whole JSON object gives a reason and no record, while a known key of the wrong
 * kind loses just its own value. Tests that use the store, the log or a slot call StartWithFiles
 * first and hold its result to the end.
 */
using Companion.Actions;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.RobotLink;
using static Companion.App.Tests.Actions.ActionSteps;

namespace Companion.App.Tests.Actions;

public class ManualActionFileTests
{
    /// <summary>
    /// Twenty-four joint values, as many as a cleared slot holds, with both signs and a zero, so
    /// that a lost sign or a dropped value shows in the text.
    /// </summary>
    private static readonly int[] Pose = [1, -2, 3, -255, 255, 0, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24];

    /// <summary>
    /// Comparing with a fixed text, and not just with a second round trip, pins the key order, the
    /// spacing and the empty array written when BgAudioData is not set. A change made alike to
    /// writer and reader would still fail here.
    /// </summary>
    [Fact]
    public void A_built_in_track_writes_an_empty_audio_array_and_reads_back_to_the_same_text()
    {
        var record = new ManulDataInfo { BgAudioKey = "RobotMarch", CycleIndex = 3 };
        record.ManualSaveInfo.Add(new ManualACData(Pose, [137, 80, 78]));
        record.ManualSaveInfo.Add(new ManualACData([5, 6], [])); // a pose of another length stays as it is

        const string golden = "{\"BgAudioData\":[],\"BgAudioKey\":\"RobotMarch\",\"CycleIndex\":3,\"ManualSaveInfo\":[" +
            "{\"JointData\":[1,-2,3,-255,255,0,7,8,9,10,11,12,13,14,15,16,17,18,19,20,21,22,23,24],\"PicData\":[137,80,78]}," +
            "{\"JointData\":[5,6],\"PicData\":[]}]}";
        Assert.Equal(golden, record.ToText());
        Assert.True(ManulDataInfo.TryRead(golden, out var back, out _));
        Assert.Equal(golden, back.ToText());
        Assert.Equal([5, 6], back.ManualSaveInfo[1].JointData);
    }

    [Fact]
    public void A_recorded_track_survives_the_store_byte_for_byte()
    {
        using var h = StartWithFiles();
        byte[] wav = WavCodec.Encode([0f, 0.25f, -0.5f, 1f], 1, 16000);
        var record = new ManulDataInfo { BgAudioData = wav, BgAudioKey = "My voice 1" };
        string path = Store.SaveAndAddOneManualAction("Wave", record.ToText());

        // Reads from the path the store returned, so the test does not depend on how the store
        // builds file names.
        var back = ManulDataInfo.ReadFile(path)!;
        Assert.Equal(wav, back.BgAudioData);
        Assert.Equal("My voice 1", back.BgAudioKey);
        Assert.Equal(record.ToText(), back.ToText());
    }

    /// <summary>
    /// In turn: a leading byte order mark is passed over; an unknown key is ignored with its nested
    /// content while the absent CycleIndex stays 1; a pose without PicData, or without JointData,
    /// still counts as a pose; a null BgAudioData is accepted.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF{\"CycleIndex\":4}", 4, "", 0)]
    [InlineData("{\"Extra\":{\"a\":[1]},\"BgAudioKey\":\"StarWaltz\"}", 1, "StarWaltz", 0)]
    [InlineData("{\"ManualSaveInfo\":[{\"JointData\":[1,2]}]}", 1, "", 1)]
    [InlineData("{\"ManualSaveInfo\":[{\"PicData\":[1]}],\"BgAudioData\":null}", 1, "", 1)]
    public void The_reader_fills_by_key_name_and_keeps_the_values_at_creation(string text, int cycle, string key, int poses)
    {
        Assert.True(ManulDataInfo.TryRead(text, out var record, out var reason), reason);
        Assert.Equal((cycle, key, poses), (record.CycleIndex, record.BgAudioKey, record.ManualSaveInfo.Count));
        // A pose whose text has no PicData must still carry an array, so that its Length can be
        // read without a null check.
        Assert.All(record.ManualSaveInfo, p => Assert.NotNull(p.PicData));
    }

    private static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    public static TheoryData<byte[], string> Refused => new()
    {
        { Utf8(""), "empty" },
        { Utf8("not json"), "not JSON" },
        { Utf8("[1,2]"), "not an object" },
        { Utf8("{\"BgAudioData\":[1,2"), "not JSON" },
        { Utf8("{\"ManualSaveInfo\":[{\"JointData\":\"x\"}]"), "not JSON" },
        // Invalid UTF-8: inside a text, inside a key, and an encoded lone surrogate.
        { [.. Utf8("{\"BgAudioKey\":\""), 0xC3, 0x28, .. Utf8("\"}")], "UTF-8" },
        { [.. Utf8("{\""), 0xFF, .. Utf8("\":1}")], "UTF-8" },
        { [.. Utf8("{\"BgAudioKey\":\""), 0xED, 0xA0, 0x80, .. Utf8("\"}")], "UTF-8" },
    };

    /// <summary>
    /// Each row goes through both readers: TryRead must return false with a null record and a
    /// reason containing the given words, and ReadFile must return null for the same content on
    /// disk.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void Texts_that_are_no_whole_JSON_object_are_refused_with_a_reason_and_the_file_is_left_alone(byte[] text, string reasonPart)
    {
        using var h = StartWithFiles();
        Assert.False(ManulDataInfo.TryRead(text, out var record, out var reason));
        Assert.Null(record);
        Assert.Contains(reasonPart, reason);

        string path = Path.Combine(Manual(h), "Broken.mad");
        // With a byte order mark in front the content must still be refused, and comparing every
        // byte afterwards shows that reading neither strips the mark nor rewrites the file.
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. text];
        File.WriteAllBytes(path, bytes);
        Assert.Null(ManulDataInfo.ReadFile(path));
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    /// <summary>
    /// A broken value is not read in part: [1,300] leaves no audio at all, as 300 does not fit a
    /// byte, and [1,"x"] leaves JointData empty rather than [1]. The pose list is more lenient: in
    /// [1,{"PicData":[1,2]}] the 1 is dropped and the pose after it becomes the first.
    /// </summary>
    public static TheoryData<string, string, int, string, int, int> Tolerated => new()
    {
        // text, the field named, then what is read: loop count, track key, poses, bytes of the first pose's picture
        { "{\"CycleIndex\":\"2\",\"BgAudioKey\":\"StarWaltz\",\"ManualSaveInfo\":[{\"PicData\":[1]}]}", "CycleIndex", 1, "StarWaltz", 1, 1 },
        { "{\"CycleIndex\":1.5,\"ManualSaveInfo\":[{}]}", "CycleIndex", 1, "", 1, 0 },
        { "{\"BgAudioKey\":5,\"CycleIndex\":3}", "BgAudioKey", 3, "", 0, 0 },
        { "{\"BgAudioData\":[1,300],\"BgAudioKey\":\"Mine\"}", "BgAudioData", 1, "Mine", 0, 0 },
        { "{\"BgAudioData\":\"AAEC\",\"CycleIndex\":2}", "BgAudioData", 2, "", 0, 0 },
        { "{\"ManualSaveInfo\":{},\"CycleIndex\":2}", "ManualSaveInfo", 2, "", 0, 0 },
        { "{\"ManualSaveInfo\":[1,{\"PicData\":[1,2]}]}", "ManualSaveInfo", 1, "", 1, 2 },
        { "{\"ManualSaveInfo\":[{\"JointData\":[1,\"x\"],\"PicData\":[1,2,3]}]}", "JointData", 1, "", 1, 3 },
        { "{\"ManualSaveInfo\":[{\"JointData\":[4],\"PicData\":\"iVBORw0K\"}],\"CycleIndex\":5}", "PicData", 5, "", 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Tolerated))]
    public void A_known_key_of_the_wrong_kind_keeps_its_value_at_creation_is_named_in_the_log_and_the_rest_is_read(
        string text, string field, int cycle, string key, int poses, int pictureBytes)
    {
        using var h = StartWithFiles();
        string path = Path.Combine(Manual(h), "Odd.mad");
        File.WriteAllText(path, text);
        // Starting the app may already have logged lines, so the search below skips these and
        // looks just at what ReadFile adds.
        int logged = h.LogLines.Count;

        Assert.True(ManulDataInfo.TryRead(Utf8(text), out var record, out var reason, out var skipped), reason);
        Assert.Contains(skipped, s => s.Contains(field, StringComparison.Ordinal));
        Assert.Equal((cycle, key, poses), (record.CycleIndex, record.BgAudioKey, record.ManualSaveInfo.Count));
        if (poses > 0) Assert.Equal(pictureBytes, record.ManualSaveInfo[0].PicData.Length);
        if (field == "BgAudioData") Assert.Null(record.BgAudioData);
        if (field == "JointData") Assert.Empty(record.ManualSaveInfo[0].JointData);

        Assert.NotNull(ManulDataInfo.ReadFile(path));
        Assert.Contains(h.LogLines.Skip(logged), l => l.Contains("Odd.mad", StringComparison.Ordinal) && l.Contains(field, StringComparison.Ordinal));
        Assert.Equal(text, File.ReadAllText(path));
    }

    private static OneManualActionRectScript NewSlot()
    {
        var template = OneManualActionRectScript.BuildTemplate("SlotPre", Store.Node);
        var node = Node.Instantiate(template, Store.Node);
        node.SetActive(true);
        return node.GetComponent<OneManualActionRectScript>()!;
    }

    [Fact]
    public void A_model_view_snapshot_becomes_a_100_px_thumbnail_and_the_saved_data_are_copies()
    {
        using var h = StartWithFiles();
        var slot = NewSlot();
        var view = RobotModelView.RobotTexture;
        // The snapshot gets its own copy of the pixels, because the slot destroys it while the
        // view's pixels are read again below to work out the expected thumbnail.
        var snapshot = new Texture2D(view.Width, view.Height, (byte[])view.Pixels.Clone(), "Snapshot");
        int[] pose = (int[])Pose.Clone();

        slot.SetValueData(snapshot, pose);
        Assert.True(snapshot.IsDestroyed);
        Assert.True(slot.IsHaveData);
        // Both ends are tried for sharing: a kept input array would turn the first saved joint
        // from 1 into 100, and a handed-out mData would turn the second from -2 into 100.
        pose[0] = 100;
        var saved = slot.GetSaveData();
        slot.mData[1] = 100;

        Assert.Equal(Pose, saved.JointData);
        var thumbnail = ImageCodec.Decode(saved.PicData)!;
        Assert.Equal((100, 100), (thumbnail.Width, thumbnail.Height));
        var expected = ViewTool.ResizeTexture(new Texture2D(view.Width, view.Height, view.Pixels, ""), 100, 100);
        Assert.Equal(expected.Pixels, slot.mTexture2D!.Pixels);

        // Loading saved data decodes its PNG into a new texture. The slot must destroy the one it
        // replaces, or each reload would leave a texture behind.
        var old = slot.mTexture2D;
        slot.SetValueData(saved);
        Assert.True(old.IsDestroyed);
        Assert.Equal(thumbnail.Pixels, slot.mTexture2D!.Pixels);
    }

    [Fact]
    public void Clearing_keeps_the_lock_highlight_and_data_marks_and_an_undecodable_picture_is_saved_unchanged()
    {
        using var h = StartWithFiles();
        var slot = NewSlot();
        // Three bytes that are no picture still count as data, and GetSaveData gives back those
        // same bytes, so a picture that cannot be shown is not lost by saving.
        slot.SetValueData([1, 2, 3], Pose);
        Assert.True(slot.IsHaveData);
        Assert.Equal([1, 2, 3], slot.GetSaveData().PicData);

        slot.SetLock();
        slot.SetHLAndRunAnim();
        slot.SetDataObj();
        slot.ShowClearIcon();
        slot.SetError();
        // Clearing resets what belongs to the pose, with the delete and error marks. Lock and
        // highlight outlast it and are ended by SetUnLock and CloseHLAnim below.
        slot.ClearData();

        Assert.Equal((false, false, false, true, true), (slot.IsHaveData, slot.CanDelete, slot.IsError, slot.IsLock, slot.IsHL));
        Assert.True(slot.ShowDataIconObj!.ActiveSelf);
        // A cleared slot holds 24 zeros, not null or an empty array, so IsHaveData and not mData
        // tells whether it is filled.
        Assert.Equal(new int[24], slot.mData);
        slot.SetUnLock();
        slot.CloseHLAnim();
        Assert.False(slot.IsLock || slot.IsHL);
    }
}
