using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// A button of the shared look with the caption it was built with, so a screen localises, recolours or
/// re-texts the caption without looking for it. It stands for its button wherever one is wanted.
/// </summary>
internal sealed record KitButton(Button Button, Text Caption)
{
    public Node Node => Button.Node;

    public static implicit operator Button(KitButton kit) => kit.Button;
}
