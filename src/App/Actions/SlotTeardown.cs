using Companion.Platform.Scene;

namespace Companion.Actions;

/// <summary>
/// Destroys the slots under its node a batch per frame, then the node itself, so that letting go of
/// thousands of slots never holds one frame. Its node is out of sight while it works.
/// </summary>
public sealed class SlotTeardown : Behaviour, IUpdate
{
    /// <summary>About a millisecond of teardown a frame; 2,000 slots go in a third of a second.</summary>
    public const int SlotsPerFrame = 100;

    public void Update()
    {
        var slots = Node.Children;
        if (slots.Count <= SlotsPerFrame)
        {
            Node.Destroy(Node);
            return;
        }
        for (int i = 0; i < SlotsPerFrame; i++) Node.Destroy(slots[i]);
    }
}
