using System.Numerics;
using System.Text.RegularExpressions;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Courses;

/// <summary>
/// The course catalogue: one card per course of the server's list in a horizontal strip, the card
/// states, the course-access tip for users without the course right, and the course save store in
/// which a finished posing or voice lesson leaves one file per course.
/// </summary>
public partial class CourseCanvasScript : ScreenBehaviour<CourseCanvasScript>
{
    protected override DrawLayer Layer => DrawLayer.OverScreen;

    /// <summary>The catalogue counts no usage time, as the hub does not.</summary>
    public override UseTimeType? UsageKind => UseTimeType.None;

    public const string ReturnButtonName = "CourseCanvasReturnButton";
    public const float StripMinWidth = 1600;
    public const string SaveFolderName = "/CourseSaveData/";
    public const string QRAlbum = "halvex";
    public const string QRFileName = "WXCourseAccount.jpg";
    public const string CourseAccountName = "Vantrel机器人";

    public ScrollRect? CoursePlaneRect;
    public Node? StandPoint;
    public Node? OneCourseRectPre;
    public List<Node> CourseRectList = new();
    public List<OneCourseInfo> VoiceCoursList = new();
    public Vector2 OneCurseRectMinSize = new(420, 400);
    public Node? CourseShowPlane;
    public Node? TipPlane;
    public Texture2D? QRTexture;
    public string CourseSaveDirectory = "";

    // A course id becomes a file name only when it cannot reach outside the save folder.
    private static readonly Regex SafeCourseId = new(@"^[A-Za-z0-9_-]{1,64}\z", RegexOptions.CultureInvariant);

    private Routine? _listing;

    /// <summary>True while the course list is being asked for.</summary>
    public bool IsListing => _listing is { IsDone: false };

    protected override void MakeLayout() => Layout();

    protected override void WireButtons() => Wire(Buttons, MBtnClick);

    protected override void OnStart()
    {
        CourseSaveDirectory = PersistentData.Path.TrimEnd('/') + SaveFolderName;
        FileStore.CreateDirectory(CourseSaveDirectory);
    }

    protected override void OnDestroyed()
    {
        QRTexture?.Destroy();
    }

    protected override void OnOpen()
    {
        CourseShowPlane?.SetActive(true);
        TipPlane?.SetActive(false);
        if (CourseRectList.Count == 0)
        {
            if (!IsListing)
            {
                _listing = ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.GetCoursev2Url, TransmissionInfo.GetNoParamTransmissionInfo(), GetCourseResult)));
            }
        }
        else if (CoursePlaneRect?.Content is { } content)
        {
            content.AnchoredPosition = Vector2.Zero;
        }
    }

    // Cards kept from an earlier opening speak the language chosen since.
    protected override void OnLocalise()
    {
        foreach (var card in CourseRectList) I18nTextDatas.LocaliseByName(card);
    }

    public void MBtnClick(Button item)
    {
        switch (item.Node.Name)
        {
            case ReturnButtonName: Close(); break;
            case "SaveQRButton": SaveQRButtonClick(); break;
            case "CopyWXBtn": CopyWXBtnClick(); break;
        }
        Reach.Home.RestartClickSound();
    }

    public void GetCourseResult(ResultInfo? result)
    {
        if (result is null)
        {
            ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
            return;
        }
        if (result.code == HalvexClientNetBase.URLResultSUCCESS)
        {
            if (CoursePlaneRect?.Content is { } content && OneCourseRectPre is not null)
            {
                foreach (var record in result.course_list)
                {
                    if (string.IsNullOrEmpty(record?.course_id))
                    {
                        Log.Warning("CourseCanvasScript: a course of the list has no id; it gets no card.");
                        continue;
                    }
                    var card = Node.Instantiate(OneCourseRectPre, content.Node);
                    card.SetActive(true);
                    if (record.programming_type == "1") VoiceCoursList.Add(record);
                    CourseRectList.Add(card);
                    card.GetComponent<OneCourseRectScript>()!.SetValue(record, CourseRectList.Count);
                }
                LayOutStrip(content);
            }
        }
        else
        {
            ShowMsgCanvasScript.OtherNetError(result.code);
        }
        Log.Info("CourseCanvasScript:" + Log.Quote(result.msg));
    }

    private void LayOutStrip(RectTransform content)
    {
        float pitch = OneCurseRectMinSize.X;
        content.SizeDelta = new Vector2(Math.Max(StripMinWidth, pitch * CourseRectList.Count), content.SizeDelta.Y);
        content.AnchoredPosition = Vector2.Zero;
        float y = StandPoint?.Rect.LocalPosition.Y ?? 0;
        for (int i = 0; i < CourseRectList.Count; i++)
            CourseRectList[i].Rect.LocalPosition = new Vector2((i + 0.5f) * pitch, y);
    }

    /// <summary>Marks a course finished and opens the next one when it is locked; only on this screen.</summary>
    public void SetCurrentCourseComplete(OneCourseInfo currentCourse)
    {
        ArgumentNullException.ThrowIfNull(currentCourse);
        int index = CourseRectList.FindIndex(card => card.GetComponent<OneCourseRectScript>()?.MCourseInfo?.course_id == currentCourse.course_id);
        if (index < 0) return;
        var done = CourseRectList[index].GetComponent<OneCourseRectScript>()!;
        done.MCourseInfo!.unlock_status = 2;
        done.SetDoneCourse();
        if (index + 1 < CourseRectList.Count && CourseRectList[index + 1].GetComponent<OneCourseRectScript>() is { IsLock: true } next)
        {
            next.MCourseInfo!.unlock_status = 1;
            next.SetOnCourse();
        }
    }

    /// <summary>The save file of a course; "" when its id cannot name a file safely.</summary>
    public string GetCurrentSaveDataPath(OneCourseInfo currentCourse)
    {
        string id = currentCourse?.course_id ?? "";
        if (SafeCourseId.IsMatch(id)) return CourseSaveDirectory + id + ".mad";
        Log.Warning($"CourseCanvasScript: the course id \"{Log.Quote(id)}\" cannot name a save file; the course has none.");
        return "";
    }

    /// <summary>Writes a course's save file whole (UTF-8 with a byte-order mark), replacing an older one.</summary>
    public void SaveCourseData(OneCourseInfo currentCourse, string jsonString)
    {
        string path = GetCurrentSaveDataPath(currentCourse);
        if (path.Length == 0) return;
        if (!FileStore.WriteText(path, jsonString ?? "", bom: true)) Log.Warning("CourseCanvasScript: the save file was not written: " + path);
    }

    public void ShowUnLockTip() => TipPlane?.SetActive(true);

    /// <summary>Saves the course account's picture into the gallery; the tip says whether it was saved.</summary>
    public void SaveQRButtonClick()
    {
        if (QRTexture is null)
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("SaveFail");
        }
        else
        {
            DeviceServices.Gallery.SaveImage(ImageCodec.EncodeJpeg(QRTexture), QRAlbum, QRFileName,
                saved => ShowMsgCanvasScript.ShowErrorOrMsg(saved ? "SaveDone" : "SaveFail"));
        }
        TipPlane?.SetActive(false);
    }

    public void CopyWXBtnClick()
    {
        DeviceServices.ClipboardText = CourseAccountName;
        ShowMsgCanvasScript.ShowErrorOrMsg("CopyDone");
        TipPlane?.SetActive(false);
    }
}
