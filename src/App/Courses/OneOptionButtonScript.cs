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

    public OneOptionInfo? MOneOptionInfo;
    public Texture2D? MTexture2D;

    /// <summary>The picture place's size before a picture gives it the picture's own.</summary>
    public static readonly Vector2 PictureSize = new(96, 96);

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
            ContentImg.SetNativeSize();
        });
    }

    public void MOptionClick()
    {
        if (!CanClick) return;
        if (IsChooseed())
        {
            SetNormalView();
            return;
        }
        if (IsDanXuan && MProgrammingType is "2" or "3") LessonLookup.Of(MProgrammingType)?.SetAllOptionNormalView();
        if (MImg is not null) MImg.Sprite = MImgHLSprite;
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
    }

    public void SetClickEnable(bool enable) => CanClick = enable;

    /// <summary>An option button 560 x 120: its background, text, picture place at the right and audio button at the left.</summary>
    public static OneOptionButtonScript Build(string name, Node parent, Vector2 position, Texture2D normal, Texture2D chosen)
    {
        var node = UiKit.Box(name, parent, new Color(1, 1, 1, 1), new Vector2(0.5f, 0.5f), position, new Vector2(560, 120));
        var option = node.AddComponent<OneOptionButtonScript>();
        option.MImg = node.GetComponent<Image>();
        option.MImgNormalSprite = normal;
        option.MImgHLSprite = chosen;
        option.MImg!.Sprite = normal;
        option.MButton = node.AddComponent<Button>();
        var audio = UiKit.Box(name + "Audio", node, Palette.Raised, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(88, 88));
        UiKit.Label(name + "AudioMark", audio, 24, TextAnchor.MiddleCenter).Value = "♪";
        option.AudioButton = audio.AddComponent<Button>();
        option.ContentText = UiKit.PlacedLabel(name + "Text", node, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(260, 0), new Vector2(300, 104));
        var picture = new Node(name + "Picture", node);
        UiKit.Place(picture, new Vector2(1, 0.5f), new Vector2(-60, 0), PictureSize);
        option.ContentImg = picture.AddComponent<RawImage>();
        option.ContentImg.RaycastTarget = false;
        picture.SetActive(false);
        return option;
    }
}
