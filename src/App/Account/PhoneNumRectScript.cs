using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Account;

/// <summary>One row of the remembered-account suggestions: the account, a pick button and a forget button.</summary>
public class PhoneNumRectScript : Behaviour
{
    public Text? phoneNum;
    public Button? mainBtn;
    public Button? deleteBtn;

    private LoginCanvasMainScript? owner;

    /// <summary>The account this row shows.</summary>
    public string Account => phoneNum?.Value ?? "";

    /// <summary>Shows the account and wires the row's two buttons to the sign-in screen.</summary>
    public void InitRect(string account, LoginCanvasMainScript screen)
    {
        owner = screen;
        if (phoneNum is not null) phoneNum.Value = account;
        mainBtn?.OnClick.RemoveAllListeners();
        deleteBtn?.OnClick.RemoveAllListeners();
        mainBtn?.OnClick.AddListener(MainBtnClick);
        deleteBtn?.OnClick.AddListener(deleteBtnClick);
    }

    public void MainBtnClick() => owner?.PickRememberedAccount(this);

    public void deleteBtnClick() => owner?.ForgetRememberedAccount(this);
}
