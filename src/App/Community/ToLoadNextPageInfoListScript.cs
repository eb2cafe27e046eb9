using System.Numerics;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Community;

/// <summary>
/// The load-next-page spinner at the end of a paged list: it turns once a second and raises
/// <see cref="ToLoadAction"/> once each time it rises into view (above <see cref="lowerLimit"/> in
/// the reference area's coordinates); it re-arms when it drops out of view again.
/// </summary>
public class ToLoadNextPageInfoListScript : Behaviour
{
    public event Action? ToLoadAction;
    public RectTransform? NormalRect;
    public float lowerLimit = -350;
    public bool isToLoad;

    protected override void Update()
    {
        Node.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -2 * MathF.PI * (float)Time.DeltaTime);
        if (NormalRect is null) return;
        var p = NormalRect.InverseTransformPoint(Node.Rect.Position);
        if (p.Y > lowerLimit)
        {
            if (isToLoad) return;
            isToLoad = true;
            ToLoadAction?.Invoke();
        }
        else isToLoad = false;
    }
}
