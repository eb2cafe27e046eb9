using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Actions;

/// <summary>A phrase row of the voice-action screen, or a block of its program: a text, a sample to play, a picture.</summary>
public class OneVioceActionRectScript : Behaviour
{
    /// <summary>The phrase (not the node's name).</summary>
    public new string Name = "";
    public Text? NameText;

    /// <summary>The phrase's meaning in the chosen language, beside it; hidden where that language writes the phrase just so.</summary>
    public Text? MeaningText;
    public Button? VioceBtn;
    public Image? Picture;

    /// <summary>A program block's frame, lit while its command runs.</summary>
    public Node? RunningMark;

    public void SetRunning(bool running) => RunningMark?.SetActive(running);
    public AudioClip? clip;

    /// <summary>Sets the text; with a clip, the play button plays it on the screen's player.</summary>
    public void Init(string name, AudioClip? sample)
    {
        Name = name;
        if (NameText is not null) NameText.Value = name;
        ShowMeaning();
        clip = sample;
        VioceBtn?.Node.SetActive(sample is not null);
        if (sample is not null && VioceBtn is not null)
        {
            VioceBtn.OnClick.RemoveAllListeners();
            VioceBtn.OnClick.AddListener(() => VioceBtnClick(sample));
        }
    }

    /// <summary>The meaning in the language chosen now; with none, the phrase stands where both would.</summary>
    public void ShowMeaning()
    {
        if (MeaningText is null) return;
        string meaning = Meaning(Name);
        MeaningText.Value = meaning;
        MeaningText.Node.SetActive(meaning.Length > 0);
        if (NameText is not null)
        {
            var at = NameText.Node.Rect.AnchoredPosition;
            NameText.Node.Rect.AnchoredPosition = new Vector2(at.X, meaning.Length > 0 ? NameLift : 0);
        }
    }

    /// <summary>How far the phrase rises to make room for its meaning under it (0: the meaning stands beside it).</summary>
    public float NameLift;

    /// <summary>
    /// What a spoken phrase means in the chosen language (its text keyed "VoicePhrase_" and the phrase);
    /// "" when that text is the phrase itself or there is none.
    /// </summary>
    public static string Meaning(string phrase)
    {
        if (I18nTextDatas.CurrentLanguageTextData is not { } table || !table.TryGet(MeaningKey + phrase, out var meaning)) return "";
        return meaning == phrase ? "" : meaning;
    }

    public const string MeaningKey = "VoicePhrase_";

    public void VioceBtnClick(AudioClip sample)
    {
        var player = VioceCanvasMainScripts.Instance?.audioSource;
        if (player is null) return;
        player.Stop();
        player.Clip = sample;
        player.Play();
    }

    public void SetImage(Texture2D? picture)
    {
        if (Picture is not null) Picture.Sprite = picture;
    }
}
