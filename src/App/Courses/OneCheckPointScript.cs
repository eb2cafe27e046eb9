using System.Globalization;
using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Space;
using Companion.Platform.Ui;

namespace Companion.Courses;

/// <summary>
/// One level of the posing challenge on the level map: its number, name, stars, lock and poses. While
/// the version check a tap on it started is under way, it shows switched off, as its tap only starts
/// the check.
/// </summary>
public class OneCheckPointScript : Behaviour, ILateUpdate
{
    public Button? mButton;
    public Text? NumText;
    public Text? NameText;
    public Node? LockIcon;
    public Node? StarIcon1;
    public Node? StarIcon2;
    public Node? StarIcon3;
    private OneCheckPointScript? upCheckPoint;
    private OneCheckPointScript? nextCheckPoint;
    public bool needCheckStar = true;
    public string MNameKey = "";
    public int MNumber;
    /// <summary>The level's pose text.</summary>
    public string? mTextAsset;
    public int TimeLimit = 80;
    public int MaxWrongActionNum = 3;
    public Animator? mAnimator;
    private int maxStar;
    public List<int[]> NormalDatas = new();

    public OneCheckPointScript? UpCheckPoint { get => upCheckPoint; set => upCheckPoint = value; }
    public OneCheckPointScript? NextCheckPoint { get => nextCheckPoint; set => nextCheckPoint = value; }
    public int MaxStar => maxStar;

    protected override void Start()
    {
        if (NumText is not null) NumText.Value = MNumber.ToString(CultureInfo.InvariantCulture);
        NormalDatas = LevelPoseText.Read(mTextAsset, MNameKey);
        if (NormalDatas.Count == 0) Log.Warning($"Level {MNameKey}: no pose lines; the level cannot be played.");
        else Log.Info($"Level {MNameKey}: {NormalDatas.Count} poses.");
        if (!needCheckStar) UnLock();
    }

    public void UnLock()
    {
        LockIcon?.SetActive(false);
        Log.Info("解锁 " + MNumber.ToString(CultureInfo.InvariantCulture));
    }

    public void SetLock() => LockIcon?.SetActive(true);

    public bool IsLock() => LockIcon is { ActiveSelf: true };

    public void AddClickListener(Action action) => mButton?.OnClick.AddListener(action);

    /// <summary>After the frame's replies: the next tap finds the level as the check stands now.</summary>
    public void LateUpdate()
    {
        bool on = !Net.VersionCheck.Running;
        if (mButton is not null && mButton.Interactable != on) mButton.Interactable = on;
    }

    public void SetStarOnView(int num)
    {
        StarIcon1?.SetActive(num is >= 1 and <= 3);
        StarIcon2?.SetActive(num is 2 or 3);
        StarIcon3?.SetActive(num == 3);
    }

    /// <summary>The service's count; the lock follows it, the predecessor's count and whether the level is free.</summary>
    public void SetStarNum(int starNum)
    {
        maxStar = starNum;
        SetStarOnView(starNum);
        if (starNum > 0 || upCheckPoint is { maxStar: > 0 } || !needCheckStar) LockIcon?.SetActive(false);
        else SetLock();
    }

    /// <summary>A new result: the best is kept, the level opens, and a locked next level waits for its unlock animation.</summary>
    public void SetMaxStarNum(int maxStarNum)
    {
        maxStar = Math.Max(maxStar, maxStarNum);
        SetStarOnView(maxStar);
        LockIcon?.SetActive(false);
        if (nextCheckPoint is { } next && next.IsLock() && ProgrammingCanvasScript.Instance is { } hub && !hub.ShowUnLockAnimList.Contains(next))
            hub.ShowUnLockAnimList.Add(next);
    }

    public void SetCurrentNameText()
    {
        if (NameText is not null) NameText.Value = I18nTextDatas.GetTextStr(MNameKey);
    }
}
