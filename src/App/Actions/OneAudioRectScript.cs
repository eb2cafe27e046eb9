/*
 * Shows one sound in a list and switches its row between a plain and a highlighted look. A
 * non-empty mAudioPath makes the row a recording, which alone gets the delete and effect buttons
 * and can be loaded from its file; the clip overload of SetValue sets AudioNameKey instead, which
 * SetNormalText turns into a display text. BuildTemplate wires an inactive row, and Start puts it
 * in the plain view. The row plays nothing itself: clicks go to the handlers given to
 * AddClickListener, and the playing state here is only the play button's picture.
 */
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Actions;

/// <summary>A row of the audio chooser: a built-in track (its key) or a recording (its WAV file).</summary>
public class OneAudioRectScript : Behaviour
{
    public const float RowHeight = 120;

    public Image? BgImg;
    public Text? NameText;
    public Button? MainBtn;
    public Button? PlayBtn;
    public Button? DeleteBtn;
    public Button? EffectBtn;
    public AudioClip? mAudioClip;
    public string mAudioPath = "";
    public Image? PlayBtnImg;
    public Texture2D? PlayBtnNormalSprite;
    public Texture2D? PlayBtnStopSprite;
    public string AudioNameKey = "";

    protected override void Start() => SetNormalView();

    /// <summary>The shown name: the file name without extension for a recording, the key's text or the key for a built-in track.</summary>
    public string ShownName => NameText?.Value ?? "";

    /// <summary>
    /// Also puts the play picture back, so a row that loses its highlight no longer looks as if it
    /// were playing; the sound itself is not touched.
    /// </summary>
    public void SetNormalView()
    {
        if (BgImg is not null) BgImg.Color = Color.Clear;
        SetPlayStop();
        PlayBtn?.Node.SetActive(false);
        DeleteBtn?.Node.SetActive(false);
        EffectBtn?.Node.SetActive(false);
    }

    /// <summary>
    /// A built-in row returns early with only its play button shown, because it has no file to
    /// delete or process.
    /// </summary>
    public void SetHLView()
    {
        if (BgImg is not null) BgImg.Color = Color.White;
        PlayBtn?.Node.SetActive(true);
        if (mAudioPath.Length == 0) return;
        DeleteBtn?.Node.SetActive(true);
        EffectBtn?.Node.SetActive(true);
    }

    /// <summary>
    /// Handlers add up over repeated calls; a null delete or effect leaves that button without a
    /// new one.
    /// </summary>
    public void AddClickListener(Action main, Action play, Action? delete, Action? effect)
    {
        MainBtn?.OnClick.AddListener(main);
        PlayBtn?.OnClick.AddListener(play);
        if (delete is not null) DeleteBtn?.OnClick.AddListener(delete);
        if (effect is not null) EffectBtn?.OnClick.AddListener(effect);
    }

    /// <summary>
    /// Here the clip is only stored: the name stays the file's and AudioNameKey is unchanged,
    /// unlike in the overload that takes a clip alone.
    /// </summary>
    public void SetValue(string path, AudioClip? clip)
    {
        if (!string.IsNullOrEmpty(path)) SetValue(path);
        if (clip is not null) mAudioClip = clip;
    }

    /// <summary>
    /// An empty path is ignored and the earlier one kept. "rec/take.1.wav" shows as "take.1", as
    /// only the last extension goes.
    /// </summary>
    public void SetValue(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        mAudioPath = path;
        if (NameText is not null) NameText.Value = Path.GetFileNameWithoutExtension(path);
    }

    /// <summary>
    /// The clip's name serves as both key and shown text until SetNormalText replaces the latter.
    /// </summary>
    public void SetValue(AudioClip? clip)
    {
        if (clip is null) return;
        mAudioClip = clip;
        AudioNameKey = clip.Name;
        if (NameText is not null) NameText.Value = clip.Name;
    }

    /// <summary>
    /// The text is looked up at the call, so a later change of language needs another call. Rows
    /// without a key keep their file name.
    /// </summary>
    public void SetNormalText()
    {
        if (AudioNameKey.Length > 0 && NameText is not null) NameText.Value = I18nTextDatas.GetTextStr(AudioNameKey);
    }

    public void SetPlaying()
    {
        if (PlayBtnImg is not null) PlayBtnImg.Sprite = PlayBtnStopSprite;
    }

    public void SetPlayStop()
    {
        if (PlayBtnImg is not null) PlayBtnImg.Sprite = PlayBtnNormalSprite;
    }

    /// <summary>The recording's clip read from its file (none for a built-in row or a file that is not WAV).</summary>
    public AudioClip? LoadMusicFromPath()
    {
        if (mAudioPath.Length == 0) return null;
        // Each call reads the file again and overwrites mAudioClip, with null too when the read
        // gives no clip.
        mAudioClip = WavCodec.ReadFile(mAudioPath, Path.GetFileNameWithoutExtension(mAudioPath));
        return mAudioClip;
    }

    /// <summary>The row template, 120 high and as wide as its list, kept inactive.</summary>
    public static Node BuildTemplate(Node parent, Texture2D play, Texture2D stop)
    {
        var node = new Node("AudioRectPre", parent);
        node.Rect.AnchorMin = new Vector2(0, 1);
        node.Rect.AnchorMax = new Vector2(1, 1);
        node.Rect.Pivot = new Vector2(0.5f, 0.5f);
        // With the anchors at both sides, a width of 0 means the list's full width; the height is
        // 120 - 8 = 112.
        node.Rect.SizeDelta = new Vector2(0, RowHeight - 8);
        var row = node.AddComponent<OneAudioRectScript>();
        row.BgImg = node.AddComponent<Image>();
        row.BgImg.Color = Color.Clear;
        var main = UiKit.Box("MainBtn", node, Palette.Surface, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 104));
        // The box's single anchor point is replaced by a stretch across the row, where -16 means
        // 16 narrower than the row.
        main.Rect.AnchorMin = new Vector2(0, 0.5f);
        main.Rect.AnchorMax = new Vector2(1, 0.5f);
        main.Rect.SizeDelta = new Vector2(-16, 104);
        row.MainBtn = main.AddComponent<Button>();
        row.NameText = UiKit.PlacedLabel("NameText", main, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(320, 0), new Vector2(576, UiKit.TouchTarget));
        // Builds one hidden square button, placed by x from the row's right edge; SetHLView is
        // what shows it.
        Button Small(string name, Color colour, float x, string mark = "", VectorIcon? icon = null)
        {
            var b = UiKit.Box(name, node, colour, new Vector2(1, 0.5f), new Vector2(x, 0), UiKit.TouchSquare);
            if (mark.Length > 0) UiKit.Label(name + "Mark", b, 30, TextAnchor.MiddleCenter).Value = mark;
            if (icon is not null) UiKit.IconMark(name + "Mark", b, icon).Color = Palette.TextOnFill;
            b.SetActive(false);
            return b.AddComponent<Button>();
        }
        // The three offsets lie 104 apart, which keeps the buttons in one line from the right edge
        // inwards.
        row.EffectBtn = Small("EffectBtn", Palette.Raised, -268, "FX");
        row.DeleteBtn = Small("DeleteBtn", Palette.Danger, -164, icon: Icons.Close);
        row.PlayBtn = Small("PlayBtn", Color.White, -60); // its picture in its own colour
        row.PlayBtnImg = row.PlayBtn.Node.GetComponent<Image>();
        row.PlayBtnNormalSprite = play;
        row.PlayBtnStopSprite = stop;
        row.PlayBtnImg!.Sprite = play;
        node.SetActive(false);
        return node;
    }
}
