using System.Text;

namespace Companion.Actions;

/// <summary>The dictation service's reply: only <see cref="data"/> down to the words is filled.</summary>
public class ResponseData
{
    public int code;
    public string message = "";
    public string sid = "";
    public ReaponseDataInfo data = new();

    /// <summary>The recognised text: the first candidate of every word slot, in order.</summary>
    public string GetResultText()
    {
        var text = new StringBuilder();
        foreach (var slot in data.result.ws)
            if (slot.cw.Length > 0) text.Append(slot.cw[0].w);
        return text.ToString();
    }
}

public class ReaponseDataInfo
{
    public int status;
    public ResponseResultInfo result = new();
}

public class ResponseResultInfo
{
    public int bg;
    public int ed;
    public string pgs = "";
    public int[] rg = [];
    public int sn;
    public bool ls;
    public Ws[] ws = [];
}

/// <summary>One recognised word slot.</summary>
public class Ws
{
    public Cw[] cw = [];
    public int bg;
    public int ed;
}

/// <summary>One candidate word of a slot.</summary>
public class Cw
{
    public int sc;
    public string w = "";
}
