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
    public Button? VioceBtn;
    public Image? Picture;
    public AudioClip? clip;

    /// <summary>Sets the text; with a clip, the play button plays it on the screen's player.</summary>
    public void Init(string name, AudioClip? sample)
    {
        Name = name;
        if (NameText is not null) NameText.Value = name;
        clip = sample;
        VioceBtn?.Node.SetActive(sample is not null);
        if (sample is not null && VioceBtn is not null)
        {
            VioceBtn.OnClick.RemoveAllListeners();
            VioceBtn.OnClick.AddListener(() => VioceBtnClick(sample));
        }
    }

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
