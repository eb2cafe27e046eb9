using Companion.Platform.Loop;
using Companion.Platform.Scene;

namespace Companion.Platform.Space;

/// <summary>
/// The animator stand-in: named bool and int parameters that an animation set-up reads. Parameters
/// are declared first (as an animation controller declares them); setting or reading one that was
/// not declared logs a warning and does nothing. <see cref="ParameterChanged"/> tells the set-up
/// (and tests) whenever a value actually changes.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private Dictionary<string, int> _ints = new(StringComparer.Ordinal);

    /// <summary>Raised after a parameter took a new value: the animator, the parameter's name.</summary>
    public event Action<Animator, string>? ParameterChanged;

    /// <summary>Declares a bool parameter with its first value.</summary>
    public void AddBool(string name, bool initial = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_ints.ContainsKey(name)) throw new ArgumentException($"\"{name}\" is already an int parameter.", nameof(name));
        _bools[name] = initial;
    }

    /// <summary>Declares an integer parameter with its first value.</summary>
    public void AddInteger(string name, int initial = 0)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_bools.ContainsKey(name)) throw new ArgumentException($"\"{name}\" is already a bool parameter.", nameof(name));
        _ints[name] = initial;
    }

    /// <summary>Whether a parameter of that name is declared.</summary>
    public bool HasParameter(string name) => _bools.ContainsKey(name) || _ints.ContainsKey(name);

    /// <summary>The names of the bool parameters.</summary>
    public IReadOnlyCollection<string> BoolNames => _bools.Keys;
    /// <summary>The names of the integer parameters.</summary>
    public IReadOnlyCollection<string> IntegerNames => _ints.Keys;

    /// <summary>The bool parameter's value; false, with a warning, when it is not declared.</summary>
    public bool GetBool(string name)
    {
        if (_bools.TryGetValue(name, out bool value)) return value;
        Missing(name, "bool");
        return false;
    }

    /// <summary>Sets a declared bool parameter; a change raises <see cref="ParameterChanged"/>.</summary>
    public void SetBool(string name, bool value)
    {
        if (!_bools.TryGetValue(name, out bool old))
        {
            Missing(name, "bool");
            return;
        }
        if (old == value) return;
        _bools[name] = value;
        ParameterChanged?.Invoke(this, name);
    }

    /// <summary>The integer parameter's value; 0, with a warning, when it is not declared.</summary>
    public int GetInteger(string name)
    {
        if (_ints.TryGetValue(name, out int value)) return value;
        Missing(name, "int");
        return 0;
    }

    /// <summary>Sets a declared integer parameter; a change raises <see cref="ParameterChanged"/>.</summary>
    public void SetInteger(string name, int value)
    {
        if (!_ints.TryGetValue(name, out int old))
        {
            Missing(name, "int");
            return;
        }
        if (old == value) return;
        _ints[name] = value;
        ParameterChanged?.Invoke(this, name);
    }

    /// <summary>The states played, in order; the set-up (and tests) read what was asked for.</summary>
    public IReadOnlyList<string> PlayedStates => _played;

    /// <summary>Raised after <see cref="Play"/>: the animator, the state's name.</summary>
    public event Action<Animator, string>? StatePlayed;

    private List<string> _played = new();

    /// <summary>Plays a state from its start.</summary>
    public void Play(string state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (_played.Count >= 100) _played.RemoveAt(0);
        _played.Add(state);
        StatePlayed?.Invoke(this, state);
    }

    private void Missing(string name, string kind) =>
        Log.Warning($"Animator on {Node.Path}: no {kind} parameter \"{name}\".");

    /// <inheritdoc/>
    protected internal override Component CloneFor(Node target)
    {
        var copy = (Animator)base.CloneFor(target);
        copy._bools = new Dictionary<string, bool>(_bools, StringComparer.Ordinal);
        copy._ints = new Dictionary<string, int>(_ints, StringComparer.Ordinal);
        copy.ParameterChanged = null;
        copy._played = new List<string>();
        copy.StatePlayed = null;
        return copy;
    }
}
