/*
 * Feeds parsed socket messages to one PagePointers and checks the input, null or error text that
 * comes back. The steps share its state, so each relies on the presses before it.
 */
using System.Text;
using Companion.Host.Link;
using Companion.Host.Page;
using Companion.Platform.Ui;

namespace Companion.Host.Tests.Parts;

/// <summary>The pointers one page holds down: its own, ten at most, and let go when it goes.</summary>
public sealed class PagePointersTests
{
    /// <summary>A message as the page's socket reads it.</summary>
    private static SocketRead Read(string message) => SocketMessages.Read(Encoding.UTF8.GetBytes(message));

    [Fact]
    public void A_page_holds_at_most_ten_pointers_and_only_those_it_pressed_move_and_are_let_go()
    {
        var pointers = new PagePointers();
        PageInput? Take(string message, out string error) => pointers.Take(Read(message).Input!, out error);

        // A move or up without an earlier down yields null and an empty error: dropped, not
        // reported.
        Assert.Null(Take("""{"type":"pointer","id":7,"phase":"move","x":1,"y":1}""", out var error));
        Assert.Equal("", error);
        Assert.Null(Take("""{"type":"pointer","id":7,"phase":"up","x":1,"y":1}""", out _));
        // ToList makes the presses happen once, here; a lazy query would press again at each later
        // enumeration. ids[i] is the id handed on for the page's pointer i.
        var ids = Enumerable.Range(0, PagePointers.MaxHeld)
            .Select(i => Take($$"""{"type":"pointer","id":{{i}},"phase":"down","x":{{i}},"y":2}""", out _)!.PointerId).ToList();
        Assert.Equal(PagePointers.MaxHeld, ids.Distinct().Count());
        // Ids 0 to 9 are held, so a new one is refused, this time with an error text.
        Assert.Null(Take("""{"type":"pointer","id":99,"phase":"down","x":1,"y":1}""", out error));
        Assert.NotEqual("", error);
        var moved = Take("""{"type":"pointer","id":3,"phase":"move","x":50,"y":60}""", out _)!;
        Assert.Equal(ids[3], moved.PointerId);
        Assert.Equal(PageInputKind.Text, Take("""{"type":"text","text":"a"}""", out _)!.Kind);

        var cancels = pointers.LetGo();
        Assert.Equal(ids.Order(), cancels.Select(c => c.PointerId).Order());
        Assert.All(cancels, c => Assert.Equal(PointerPhase.Cancel, c.Phase));
        // The cancel carries the last position: pointer 3 went down at (3, 2) and moved to (50,
        // 60).
        Assert.Equal((50f, 60f), cancels.Where(c => c.PointerId == ids[3]).Select(c => (c.X, c.Y)).Single());
        Assert.Equal(0, pointers.Held);
    }
}
