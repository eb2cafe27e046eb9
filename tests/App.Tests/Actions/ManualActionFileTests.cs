using Companion.Actions;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Robot;
using static Companion.App.Tests.Actions.ActionSteps;

namespace Companion.App.Tests.Actions;

public class ManualActionFileTests
{
    private static readonly int[] Pose = [1, -2, 3, -255, 255, 0, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24];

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

        var back = ManulDataInfo.ReadFile(path)!;
        Assert.Equal(wav, back.BgAudioData);
        Assert.Equal("My voice 1", back.BgAudioKey);
        Assert.Equal(record.ToText(), back.ToText());
    }

    [Theory]
    [InlineData("\uFEFF{\"CycleIndex\":4}", 4, "", 0)]
    [InlineData("{\"Extra\":{\"a\":[1]},\"BgAudioKey\":\"StarWaltz\"}", 1, "StarWaltz", 0)]
    [InlineData("{\"ManualSaveInfo\":[{\"JointData\":[1,2]}]}", 1, "", 1)]
    [InlineData("{\"ManualSaveInfo\":[{\"PicData\":[1]}],\"BgAudioData\":null}", 1, "", 1)]
    public void The_reader_fills_by_key_name_and_keeps_the_values_at_creation(string text, int cycle, string key, int poses)
    {
        Assert.True(ManulDataInfo.TryRead(text, out var record, out var reason), reason);
        Assert.Equal((cycle, key, poses), (record.CycleIndex, record.BgAudioKey, record.ManualSaveInfo.Count));
        Assert.All(record.ManualSaveInfo, p => Assert.NotNull(p.PicData));
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("not json", "not JSON")]
    [InlineData("[1,2]", "not an object")]
    [InlineData("{\"BgAudioData\":[1,2", "not JSON")]
    [InlineData("{\"CycleIndex\":\"two\"}", "CycleIndex")]
    [InlineData("{\"CycleIndex\":1.5}", "CycleIndex")]
    [InlineData("{\"BgAudioKey\":5}", "BgAudioKey")]
    [InlineData("{\"BgAudioData\":[1,300]}", "BgAudioData")]
    [InlineData("{\"BgAudioData\":\"AAEC\"}", "BgAudioData")]
    [InlineData("{\"ManualSaveInfo\":[1]}", "pose 0")]
    [InlineData("{\"ManualSaveInfo\":[{\"JointData\":[1,\"x\"]}]}", "JointData")]
    [InlineData("{\"ManualSaveInfo\":{}}", "ManualSaveInfo")]
    public void Damaged_texts_are_refused_with_a_reason_and_the_file_is_left_alone(string text, string reasonPart)
    {
        using var h = StartWithFiles();
        Assert.False(ManulDataInfo.TryRead(text, out var record, out var reason));
        Assert.Null(record);
        Assert.Contains(reasonPart, reason);

        string path = Path.Combine(Manual(h), "Broken.mad");
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(text)];
        File.WriteAllBytes(path, bytes);
        Assert.Null(ManulDataInfo.ReadFile(path));
        Assert.Equal(bytes, File.ReadAllBytes(path));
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
        var snapshot = new Texture2D(view.Width, view.Height, (byte[])view.Pixels.Clone(), "Snapshot");
        int[] pose = (int[])Pose.Clone();

        slot.SetValueData(snapshot, pose);
        Assert.True(snapshot.IsDestroyed);
        Assert.True(slot.IsHaveData);
        pose[0] = 100;
        var saved = slot.GetSaveData();
        slot.mData[1] = 100;

        Assert.Equal(Pose, saved.JointData);
        var thumbnail = ImageCodec.Decode(saved.PicData)!;
        Assert.Equal((100, 100), (thumbnail.Width, thumbnail.Height));
        var expected = ViewTool.ResizeTexture(new Texture2D(view.Width, view.Height, view.Pixels, ""), 100, 100);
        Assert.Equal(expected.Pixels, slot.mTexture2D!.Pixels);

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
        slot.SetValueData([1, 2, 3], Pose);
        Assert.True(slot.IsHaveData);
        Assert.Equal([1, 2, 3], slot.GetSaveData().PicData);

        slot.SetLock();
        slot.SetHLAndRunAnim();
        slot.SetDataObj();
        slot.ShowClearIcon();
        slot.SetError();
        slot.ClearData();

        Assert.Equal((false, false, false, true, true), (slot.IsHaveData, slot.CanDelete, slot.IsError, slot.IsLock, slot.IsHL));
        Assert.True(slot.ShowDataIconObj!.ActiveSelf);
        Assert.Equal(new int[24], slot.mData);
        slot.SetUnLock();
        slot.CloseHLAnim();
        Assert.False(slot.IsLock || slot.IsHL);
    }
}
