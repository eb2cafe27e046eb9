using System.Collections;
using System.Globalization;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Scene;

namespace Companion.Account;

/// <summary>
/// The usage-time recorder of the main scene: adds one second per second to the counter of the page
/// kind in <see cref="CurrentRecordType"/> (the one the screens count, <see cref="UsageTime"/>), writes the day's record to "/UserUseRecord/" when the app
/// loses focus, and at every main-scene start posts each stored record of the signed-in user to the
/// web API, deletes it whatever the answer, and starts a fresh record for today.
/// </summary>
public class UserUseRecordScript : SceneSingleton<UserUseRecordScript>
{
    public const string RecordFolder = "/UserUseRecord/";
    public const string RecordExtension = ".Record";

    /// <summary>The kind of page whose time is counted now, as the screens' base counts it (set here only by the recorder's tests).</summary>
    public static UseTimeType CurrentRecordType
    {
        get => UsageTime.Current;
        internal set => UsageTime.Current = value;
    }

    /// <summary>The record folder; the persistent data folder is put in front of it at start.</summary>
    public string LocalSaveDirectory = RecordFolder;

    public List<UserRecordInfo> UserLocalRecords = new();
    public UserRecordInfo? CurrentRecord;
    public Routine? RecordCoroutine;

    // The upload pass under way: passes do not overlap, or a record would be posted twice and counted twice.
    private Routine? _pass;

    protected override void Start()
    {
        LocalSaveDirectory = PersistentData.Path + RecordFolder;
        if (!FileStore.CreateDirectory(LocalSaveDirectory)) Log.Warning("UsageRecord: the record folder cannot be made.");
        foreach (var path in FileStore.List(LocalSaveDirectory, "*" + RecordExtension))
        {
            var record = ReadRecord(path);
            if (record is not null) UserLocalRecords.Add(record);
        }
        UpLoadRecord();
    }

    /// <summary>Starts another upload pass; nothing while one runs.</summary>
    public void UpLoadRecord()
    {
        if (_pass is not null) return;
        _pass = StartRoutine(UpLoadCurrentUserRecord());
    }

    /// <summary>
    /// The upload pass: stops counting, writes the current record, posts every known record of the
    /// signed-in user one after another, deletes them whatever the answers, then starts a fresh record.
    /// </summary>
    public IEnumerator UpLoadCurrentUserRecord()
    {
        yield return null;
        if (RecordCoroutine is not null)
        {
            StopRoutine(RecordCoroutine);
            RecordCoroutine = null;
        }
        var removals = new List<UserRecordInfo>();
        if (CurrentRecord is not null)
        {
            if (!UserLocalRecords.Contains(CurrentRecord)) UserLocalRecords.Add(CurrentRecord);
            WriteRecord(CurrentRecord);
        }

        var session = AppConfigInfo.UserInfo;
        string userId = session.user_id ?? "";
        foreach (var record in UserLocalRecords.ToArray())
        {
            if (!string.Equals(record.UserID ?? "", userId, StringComparison.Ordinal)) continue;
            var body = TransmissionInfo.UserUseTimeRecordTransmissionInfo(userId, session.app_token ?? "", record.recordDate ?? "",
                record.mainPageUseTime, record.BleControlPageUseTime, record.ActionPageUseTime, record.WorldPageUseTime,
                record.VisualPageUseTime, record.VisualGamePageUseTime, record.ManualPageUseTime, record.ManualGamePageUseTime);
            yield return HalvexClientNetBase.ConnectAndWait(NetUrls.UserUseTimeRecordURL, body, UseTimeRecordResult);
            removals.Add(record);
            yield return null;
        }
        foreach (var record in removals)
        {
            UserLocalRecords.Remove(record);
            if (!string.IsNullOrEmpty(record.filePath) && FileStore.Exists(record.filePath) && !FileStore.Delete(record.filePath))
                Log.Warning("UsageRecord: a sent record could not be deleted.");
            yield return null;
        }
        removals.Clear();

        var today = Today();
        string date = DateText(today);
        CurrentRecord = new UserRecordInfo
        {
            UserID = userId,
            recordDate = date,
            filePath = RecordPath(LocalSaveDirectory, date, userId) ?? "",
        };
        if (RecordCoroutine is not null) StopRoutine(RecordCoroutine);
        RecordCoroutine = StartRoutine(RecordAndSave());
        _pass = null;
    }

    /// <summary>The counting routine: one second added to the current kind's counter every second.</summary>
    public IEnumerator RecordAndSave()
    {
        yield return null;
        while (true)
        {
            yield return Wait.Seconds(1.0);
            if (CurrentRecord is not null) AddSecond(CurrentRecord, CurrentRecordType);
        }
    }

    /// <summary>The answer of one upload: only logged.</summary>
    public void UseTimeRecordResult(ResultInfo? result) =>
        Log.Info(result is null ? "UsageRecord: no answer to the usage upload." : $"UsageRecord: usage upload answered {result.code}.");

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && CurrentRecord is not null) WriteRecord(CurrentRecord);
    }

    /// <summary>Adds one second to the kind's counter; None and unknown kinds add nothing.</summary>
    public static void AddSecond(UserRecordInfo record, UseTimeType kind)
    {
        switch (kind)
        {
            case UseTimeType.Main: record.mainPageUseTime++; break;
            case UseTimeType.BleControl: record.BleControlPageUseTime++; break;
            case UseTimeType.Action: record.ActionPageUseTime++; break;
            case UseTimeType.World: record.WorldPageUseTime++; break;
            case UseTimeType.Visual: record.VisualPageUseTime++; break;
            case UseTimeType.VisualGame: record.VisualGamePageUseTime++; break;
            case UseTimeType.Manual: record.ManualPageUseTime++; break;
            case UseTimeType.ManualGame: record.ManualGamePageUseTime++; break;
        }
    }

    /// <summary>Year, month and day joined by "-", without leading zeros (2024-3-7).</summary>
    public static string DateText(DateTime day) =>
        string.Create(CultureInfo.InvariantCulture, $"{day.Year}-{day.Month}-{day.Day}");

    /// <summary>
    /// The record file of a user and day: the date, then "_" and the user id when there is one. The id
    /// may hold only letters, digits, '-' and '_'; the separator keeps a day's digits from running into
    /// an id (day 7 of user 15521 and day 71 of user 5521 would otherwise share a name). Null, with a
    /// log line, for an id that cannot be part of a file name.
    /// </summary>
    public static string? RecordPath(string folder, string date, string userId)
    {
        if (!IsSafeUserId(userId))
        {
            Log.Warning("UsageRecord: the user id cannot name a record file; this record is not written.");
            return null;
        }
        return folder + date + (userId.Length == 0 ? "" : "_" + userId) + RecordExtension;
    }

    public static bool IsSafeUserId(string userId)
    {
        foreach (char c in userId)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    /// <summary>Today's local date, from the device clock.</summary>
    private static DateTime Today() => DeviceServices.UtcNow.ToLocalTime().Date;

    private static void WriteRecord(UserRecordInfo record)
    {
        if (string.IsNullOrEmpty(record.filePath))
        {
            Log.Info("UsageRecord: the record has no file; not written.");
            return;
        }
        if (!FileStore.WriteBytes(record.filePath, JsonRecords.ToBytes(record, bom: true)))
            Log.Warning("UsageRecord: the record could not be written.");
    }

    /// <summary>A stored record, its path taken from where it was read; null (and the file left alone) when it is unreadable.</summary>
    private static UserRecordInfo? ReadRecord(string path)
    {
        if (!FileStore.TryReadBytes(path, out var bytes) || !JsonRecords.TryFromBytes<UserRecordInfo>(bytes, out var record))
        {
            Log.Warning($"UsageRecord: {Path.GetFileName(path)} is not a readable record; skipped.");
            return null;
        }
        record.filePath = path;
        record.UserID ??= "";
        return record;
    }

    internal static void ResetStatics()
    {
        Instance = null;
    }
}
