using System.Collections;
using System.Numerics;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>
/// The trash: a free block released over it is deleted with its subtree. The pointer leaving the area
/// while still on it means the finger was lifted there; sliding off deletes nothing, and neither does
/// a finger whose drag was cut short. Blue while idle, red while a free block is over it, with a
/// 15-frame blend between the two.
/// </summary>
public class DeleteBlockControl : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public const int BlendFrames = 15;

    public Image? BlueImg;
    public Image? RedImg;
    public Texture2D? NormalTexture;
    public Texture2D? HLTexture;

    /// <summary>The mark on the area: the text colour on the surface, dark once the danger fill covers most of it.</summary>
    public Graphic? Mark;

    private Routine? _animation;

    public void OnPointerEnter(PointerEventData eventData)
    {
        Log.Info("手指进入区域");
        if (BlockUIBase.lastDownUI is not { ParentBlock: null }) return;
        Animate(BlueImg, RedImg);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        Log.Info("手指离开区域");
        if (BlockUIBase.lastDownUI is not { ParentBlock: null } selected) return;
        // A finger whose drag was cut short (the editor left or opened a program) drops nothing here.
        if (eventData.Cancelled)
        {
            Animate(RedImg, BlueImg);
            return;
        }
        var manager = BlockManager.Instance;
        if (manager?.WorkSpaceRect is { } workspace && workspace.ScreenPointToLocalPoint(eventData.Position, out var local))
        {
            var world = workspace.TransformPoint(local);
            if (Node.Rect.ContainsScreenPoint(world) && selected.InSelfRect(local))
            {
                manager.WorkSpaceDeleteBlock(selected);
                BlockManager.Edited();
            }
        }
        Animate(RedImg, BlueImg);
    }

    /// <summary>Blends from one image to the other; a new blend stops the running one, so the last event decides.</summary>
    private void Animate(Image? from, Image? to)
    {
        if (_animation is not null) StopRoutine(_animation);
        _animation = StartRoutine(Blend(from, to));
    }

    private IEnumerator Blend(Image? from, Image? to)
    {
        SetFill(from, 1);
        SetFill(to, 0);
        for (int i = 0; i < BlendFrames; i++)
        {
            SetFill(from, 1 - i / (float)BlendFrames);
            SetFill(to, i / (float)BlendFrames);
            yield return null;
        }
        SetFill(from, 0);
        SetFill(to, 1);
        _animation = null;
    }

    private void SetFill(Image? image, float amount)
    {
        if (image is not null) image.FillAmount = amount;
        if (Mark is not null) Mark.Color = RedImg is { FillAmount: > 0.5f } ? Palette.TextOnFill : Palette.Text;
    }
}
