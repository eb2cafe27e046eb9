using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.Robot;

/// <summary>On the model's view: each drag event turns the model by the drag's move since the previous event.</summary>
public sealed class ControlModleRotate : Behaviour, IDragHandler
{
    public void OnDrag(PointerEventData eventData) => MoveModle.Instance?.RotateModle(eventData.Delta);
}
