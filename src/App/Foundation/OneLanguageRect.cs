using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>One row of the settings screen's language list; at most one row is marked at a time.</summary>
public class OneLanguageRect : Behaviour
{
    public static OneLanguageRect? currentChoose;

    public Text? LanguageNameText;
    public Node? ChooseIcon;
    public Button? mButton;

    /// <summary>Adds a tap action to the row's button.</summary>
    public void AddListener(Action action) => mButton?.OnClick.AddListener(action);

    /// <summary>Marks this row and unmarks the row marked before.</summary>
    public void SetChoose()
    {
        if (currentChoose is not null && currentChoose != this) currentChoose.SetNormal();
        ChooseIcon?.SetActive(true);
        currentChoose = this;
    }

    /// <summary>Unmarks this row.</summary>
    public void SetNormal()
    {
        ChooseIcon?.SetActive(false);
        if (currentChoose == this) currentChoose = null;
    }

    protected override void OnDestroy()
    {
        if (currentChoose == this) currentChoose = null;
    }
}
