using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Robot;

/// <summary>One page of the activity banner: its node, its place on the strip's scrollbar and its indicator.</summary>
public class RectData
{
    /// <summary>The page; not read.</summary>
    public Node? preObj;

    /// <summary>Upper scrollbar bound of the page's snap zone.</summary>
    public float interval;

    /// <summary>The page's scrollbar position.</summary>
    public float pos;

    public Toggle? toggle;
}
