namespace Companion.Account;

/// <summary>The FAQ of one language: its entries in display order.</summary>
public class AllQAData
{
    public List<QADataInfo> QAList = new();
}

/// <summary>One FAQ entry: a question and its answer.</summary>
public class QADataInfo
{
    public string Q = "";
    public string A = "";
}
