using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// A button that stays lit after a tap; one lit button in the whole app at a time, so lighting one
/// anywhere unlights the previous one anywhere. Lit by opacity or by a second picture.
/// </summary>
public class BtnLongLight : Behaviour, IPointerClickHandler
{
    /// <summary>The lit button of the app, or none.</summary>
    public static BtnLongLight? currentBtn;

    /// <summary>Light by opacity (true) or by picture (false).</summary>
    public bool IsUseAlpha;

    public Image? mImage;
    public Texture2D? NormalSprite;
    public Texture2D? HLSprite;

    /// <summary>The image's colour as found at start.</summary>
    public Color mColor = Color.White;

    private bool started;

    /// <summary>Unlit at start, unless it was lit before (a screen that lights its first tab as it opens).</summary>
    protected override void Start()
    {
        TakeImage();
        if (currentBtn != this) SetNormalBtn();
    }

    /// <summary>A press lights it, but not while its button is switched off: the button refuses the press, so nothing it lights for shows.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (GetComponent<Button>() is { Interactable: false }) return;
        OnClick();
    }

    /// <summary>Lights this button and unlights the one lit before; nothing when it already is lit.</summary>
    public void OnClick()
    {
        if (currentBtn == this) return;
        TakeImage();
        var previous = currentBtn;
        previous?.SetNormalBtn();
        currentBtn = this;
        if (mImage is null) return;
        if (IsUseAlpha) mImage.Color = mColor.WithAlpha(1);
        else mImage.Sprite = HLSprite;
    }

    /// <summary>Unlights this button.</summary>
    public void SetNormalBtn()
    {
        if (currentBtn == this) currentBtn = null;
        TakeImage();
        if (mImage is null) return;
        if (IsUseAlpha) mImage.Color = mColor.WithAlpha(0);
        else mImage.Sprite = NormalSprite;
    }

    protected override void OnDestroy()
    {
        if (currentBtn == this) currentBtn = null;
    }

    /// <summary>The element's image and its colour, taken once (also when lit before its start).</summary>
    private void TakeImage()
    {
        if (started) return;
        started = true;
        mImage ??= GetComponent<Image>();
        if (mImage is not null) mColor = mImage.Color;
    }
}
