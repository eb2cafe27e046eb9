namespace Companion.Account;

/// <summary>One day's usage of one user: seconds per kind of page. Field order is the key order of its file.</summary>
public class UserRecordInfo
{
    /// <summary>The record's own file (replaced by the path it was read from).</summary>
    public string filePath = "";
    public string UserID = "";
    /// <summary>The local date the record was made, "yyyy-M-d" without leading zeros.</summary>
    public string recordDate = "";
    public int mainPageUseTime;
    public int BleControlPageUseTime;
    public int ActionPageUseTime;
    public int WorldPageUseTime;
    public int VisualPageUseTime;
    public int VisualGamePageUseTime;
    public int ManualPageUseTime;
    public int ManualGamePageUseTime;
}
