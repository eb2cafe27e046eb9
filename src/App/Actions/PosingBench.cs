using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.Actions;

/// <summary>
/// The half of the layout that the manual editor, the posing lesson and the posing challenge share:
/// the robot model's view at the left under the top bar, and the right-hand column where the slot
/// grid stands.
/// </summary>
public static class PosingBench
{
    public const float ModelSize = 520;
    public const float Top = -UiKit.TopBarHeight - 24;
    public const float RightLeft = UiKit.Margin + ModelSize + 48;
    public const float RightWidth = 1920 - RightLeft - UiKit.Margin;

    /// <summary>The model's view, 520 square at the left under the top bar, showing the model camera's picture.</summary>
    public static RawImage ModelView(Node root, string name)
    {
        var model = new Node(name, root);
        UiKit.Place(model, new Vector2(0, 1), new Vector2(UiKit.Margin + ModelSize / 2, Top - ModelSize / 2), new Vector2(ModelSize, ModelSize));
        var view = model.AddComponent<RawImage>();
        view.Texture = RobotModelView.RobotTexture;
        view.RaycastTarget = false;
        return view;
    }
}
