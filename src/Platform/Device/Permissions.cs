using Companion.Platform.Loop;

namespace Companion.Platform.Device;

/// <summary>Run-time permissions by name ("android.permission.CAMERA").</summary>
public interface IPermissions
{
    /// <summary>Whether the permission is granted now.</summary>
    bool IsGranted(string permission);

    /// <summary>Asks the user; the answer (permission, granted) arrives on the main thread in a later frame.</summary>
    void Request(string permission, Action<string, bool>? answered = null);
}

/// <summary>
/// Permissions decided by settings: whether each is granted now, and what the user answers when
/// asked. A granted answer grants the permission when it arrives, as the system dialog would.
/// </summary>
public sealed class StandInPermissions : IPermissions
{
    private readonly object _gate = new();
    private readonly Dictionary<string, bool> _granted = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _answers = new(StringComparer.Ordinal);
    private readonly List<string> _requested = new();

    /// <summary>Whether a permission that was never set is granted.</summary>
    public bool GrantedByDefault { get; set; } = true;

    /// <summary>What the user answers for a permission whose answer was never set.</summary>
    public bool AnswerByDefault { get; set; } = true;

    /// <summary>Every permission asked for, in order.</summary>
    public IReadOnlyList<string> Requested
    {
        get { lock (_gate) return _requested.ToArray(); }
    }

    /// <summary>Grants or withdraws a permission now.</summary>
    public void SetGranted(string permission, bool granted)
    {
        ArgumentNullException.ThrowIfNull(permission);
        lock (_gate) _granted[permission] = granted;
    }

    /// <summary>Sets what the user answers when asked for a permission that is not granted.</summary>
    public void SetAnswer(string permission, bool grant)
    {
        ArgumentNullException.ThrowIfNull(permission);
        lock (_gate) _answers[permission] = grant;
    }

    /// <inheritdoc/>
    public bool IsGranted(string permission)
    {
        ArgumentNullException.ThrowIfNull(permission);
        lock (_gate) return GrantedNow(permission);
    }

    // Callers hold _gate.
    private bool GrantedNow(string permission) => _granted.TryGetValue(permission, out var g) ? g : GrantedByDefault;

    /// <inheritdoc/>
    public void Request(string permission, Action<string, bool>? answered = null)
    {
        ArgumentNullException.ThrowIfNull(permission);
        var loop = AppLoop.CurrentOrNull
            ?? throw new InvalidOperationException($"No AppLoop is running, so the answer for {permission} has nowhere to arrive.");
        lock (_gate) _requested.Add(permission);
        loop.Post(() =>
        {
            bool granted;
            lock (_gate)
            {
                granted = GrantedNow(permission);
                // Asking again for a granted permission answers at once; otherwise the user decides.
                if (!granted)
                {
                    granted = _answers.TryGetValue(permission, out var a) ? a : AnswerByDefault;
                    if (granted) _granted[permission] = true;
                }
            }
            answered?.Invoke(permission, granted);
        });
    }
}
