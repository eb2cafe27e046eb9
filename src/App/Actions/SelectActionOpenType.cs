namespace Companion.Actions;

/// <summary>The modes of the action picker.</summary>
public enum SelectActionOpenType
{
    LoadManual = 0,
    LoadVisual = 1,
    ReturnOneAction = 2,
}
