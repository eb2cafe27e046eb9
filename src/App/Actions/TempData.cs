namespace Companion.Actions;

/// <summary>The content of a ".vid" voice-action file: the program's phrases in order.</summary>
public class TempData
{
    public List<string> currentData = new();
}
