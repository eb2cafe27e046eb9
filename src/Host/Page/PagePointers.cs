using Companion.Host.Link;
using Companion.Platform.Ui;

namespace Companion.Host.Page;

/// <summary>
/// The pointers one page's socket holds down. Each gets an id of the host's own, so two tabs that
/// both call their mouse pointer 1 are two fingers, not one; a pointer that is not down (a move or
/// an up without its down) is dropped, and at most <see cref="MaxHeld"/> are down at once. When the
/// socket ends, <see cref="LetGo"/> gives a cancel for each pointer still down, so nothing the page
/// pressed stays pressed. Used by the socket's reader only, one message at a time.
/// </summary>
public sealed class PagePointers
{
    /// <summary>Pointers one page may hold down at once (a hand's fingers).</summary>
    public const int MaxHeld = 10;

    private static int _lastId;

    private readonly Dictionary<int, PageInput> _held = new();

    /// <summary>The pointers down now.</summary>
    public int Held => _held.Count;

    /// <summary>
    /// The pointer input as the app gets it (other input as it is), or null with <paramref name="error"/>
    /// when it is dropped ("" when dropping it needs no log line).
    /// </summary>
    public PageInput? Take(PageInput input, out string error)
    {
        error = "";
        if (input.Kind != PageInputKind.Pointer) return input;
        if (input.Phase == PointerPhase.Down && !_held.ContainsKey(input.PointerId))
        {
            if (_held.Count >= MaxHeld)
            {
                error = $"a pointer down while {MaxHeld} are down already";
                return null;
            }
            int id = Interlocked.Increment(ref _lastId) & int.MaxValue;
            return _held[input.PointerId] = input.WithPointer(id);
        }
        if (!_held.TryGetValue(input.PointerId, out var last)) return null;
        var taken = input.WithPointer(last.PointerId);
        if (input.Phase is PointerPhase.Up or PointerPhase.Cancel) _held.Remove(input.PointerId);
        else _held[input.PointerId] = taken;
        return taken;
    }

    /// <summary>A cancel at its last position for every pointer still down; afterwards none is.</summary>
    public IReadOnlyList<PageInput> LetGo()
    {
        var cancels = _held.Values.Select(p => p.WithPhase(PointerPhase.Cancel)).ToArray();
        _held.Clear();
        return cancels;
    }
}
