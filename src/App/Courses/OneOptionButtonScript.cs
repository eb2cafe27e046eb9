using System.Numerics;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Courses;

/// <summary>One answer option of the lesson quiz: its text, an optional picture and audio; chosen while it shows the chosen picture.</summary>
public class OneOptionButtonScript : Behaviour
{
    /// <summary>Single choice; nothing changes it.</summary>
    public static bool IsDanXuan = true;

    public Button? MButton;
    public Image? MImg;
    public Texture2D? MImgNormalSprite;
    public Texture2D? MImgHLSprite;
    public Text? ContentText;
    public RawImage? ContentImg;
    public Button? AudioButton;
    public Image? AudioMark;

    public OneOptionInfo? MOneOptionInfo;
    public Texture2D? MTexture2D;

    /// <summary>An option button's size.</summary>
    public static readonly Vector2 Size = new(560, UiKit.TouchTarget);

    /// <summary>The picture's place inside the option: a picture shows at its own size up to this.</summary>
    public static readonly Vector2 PictureSize = new(72, 72);

    // The text runs from after the audio button (or from the option's inset when it has none) to the picture's place.
    private const float TextAfterAudio = 104;
    private const float TextInset = 24;
    private static float TextRight => Size.X - 8 - PictureSize.X - 8;

    private Routine? _pictureRoutine;
    public bool CanClick = true;
    public string MProgrammingType = "";

    protected override void Start()
    {
        MButton?.OnClick.AddListener(MOptionClick);
        AudioButton?.OnClick.AddListener(MAudioButtonClick);
        SetNormalView();
    }

    protected override void OnDestroy()
    {
        MTexture2D?.Destroy();
        MTexture2D = null;
    }

    public void SetValue(OneOptionInfo option, string programmingType)
    {
        MOneOptionInfo = option;
        MProgrammingType = programmingType ?? "";
        SetNormalView();
        if (ContentText is not null) ContentText.Value = option?.option_content ?? "";
        // The note shows only for an option that has a clip to play.
        bool audio = CourseLesson.HasClip(option?.option_audio_oss_url, option?.option_audio_name);
        AudioButton?.Node.SetActive(audio);
        PlaceText(audio);
        ContentImg?.Node.SetActive(false);
        StopRoutine(_pictureRoutine);
        _pictureRoutine = null;
        if (!string.IsNullOrEmpty(option?.option_picture_oss_url))
            _pictureRoutine = StartRoutine(HalvexClientNetBase.ConnectAndWait(option.option_picture_oss_url, null, resultDHAction: GetContentImgResult));
    }

    public void GetContentImgResult(RawReply? reply)
    {
        _pictureRoutine = null;
        if (reply is null || ContentImg is null) return;
        PictureDecode.Show(this, ref _pictureRoutine, reply.data, PictureSize, "OptionPicture", "OneOptionButtonScript: an option picture", texture =>
        {
            MTexture2D?.Destroy();
            MTexture2D = texture;
            ContentImg.Texture = texture;
            ContentImg.Node.SetActive(true);
            CourseLessonLayout.FitPicture(ContentImg, PictureSize);
        });
    }

    public void MOptionClick()
    {
        if (!CanClick) return;
        if (IsChooseed()) SetNormalView();
        else
        {
            if (IsDanXuan && MProgrammingType is "2" or "3") LessonLookup.Of(MProgrammingType)?.SetAllOptionNormalView();
            if (MImg is not null) MImg.Sprite = MImgHLSprite;
            Recolour();
        }
        LessonLookup.Of(MProgrammingType)?.ShowSubmit();
    }

    public void MAudioButtonClick()
    {
        if (MOneOptionInfo is not { } option) return;
        LessonLookup.Of(MProgrammingType)?.PlayAudioOnLine(option.option_audio_oss_url ?? "", option.option_audio_name ?? "");
    }

    public bool IsChooseed() => MImg is not null && MImg.Sprite is not null && MImg.Sprite == MImgHLSprite;

    public void SetNormalView()
    {
        if (MImg is not null) MImg.Sprite = MImgNormalSprite;
        Recolour();
    }

    // A chosen option is lit whole: its audio area takes the chosen fill, its text and note the dark text that reads on it.
    private void Recolour()
    {
        bool chosen = IsChooseed();
        if (ContentText is not null) ContentText.Color = chosen ? Palette.TextOnFill : Palette.Text;
        if (AudioButton?.Node.GetComponent<Image>() is { } area) area.Color = chosen ? Palette.Primary : Palette.Raised;
        if (AudioMark is not null) AudioMark.Color = chosen ? Palette.TextOnFill : Palette.Text;
    }

    /// <summary>Pressable or not: an option that takes no press shows as such.</summary>
    public void SetClickEnable(bool enable)
    {
        CanClick = enable;
        if (MButton is not null) MButton.Interactable = enable;
    }

    private void PlaceText(bool afterAudio)
    {
        if (ContentText is null) return;
        float left = afterAudio ? TextAfterAudio : TextInset;
        var rect = ContentText.Node.Rect;
        rect.AnchoredPosition = new Vector2((left + TextRight) / 2, 0);
        rect.SizeDelta = new Vector2(TextRight - left, rect.SizeDelta.Y);
    }

    /// <summary>An option button 560 x 88: its background, the audio button at its left, its text, and its picture's place at its right.</summary>
    public static OneOptionButtonScript Build(string name, Node parent, Vector2 anchor, Vector2 position, Texture2D normal, Texture2D chosen)
    {
        var node = UiKit.Box(name, parent, new Color(1, 1, 1, 1), anchor, position, Size);
        var option = node.AddComponent<OneOptionButtonScript>();
        option.MImg = node.GetComponent<Image>();
        option.MImgNormalSprite = normal;
        option.MImgHLSprite = chosen;
        option.MImg!.Sprite = normal;
        option.MButton = node.AddComponent<Button>();
        var audio = UiKit.Box(name + "Audio", node, Palette.Raised, new Vector2(0, 0.5f), new Vector2(UiKit.TouchTarget / 2, 0), UiKit.TouchSquare);
        option.AudioMark = UiKit.IconMark(name + "AudioMark", audio, Icons.Note, 40);
        option.AudioButton = audio.AddComponent<Button>();
        float pictureLeft = Size.X - 8 - PictureSize.X;
        option.ContentText = UiKit.PlacedLabel(name + "Text", node, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2((TextAfterAudio + TextRight) / 2, 0), new Vector2(TextRight - TextAfterAudio, 80));
        var picture = new Node(name + "Picture", node);
        UiKit.Place(picture, new Vector2(0, 0.5f), new Vector2(pictureLeft + PictureSize.X / 2, 0), PictureSize);
        option.ContentImg = picture.AddComponent<RawImage>();
        option.ContentImg.RaycastTarget = false;
        picture.SetActive(false);
        return option;
    }
}
