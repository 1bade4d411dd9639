namespace EmberMarch.Engine;

/// <summary>
/// Drives an object's animation state from named parameters. Float, integer and bool parameters hold
/// their last value; a trigger stays set until something consumes or resets it.
/// </summary>
public sealed class Animator : ScriptComponent
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);

    /// <summary>Playback speed multiplier of the current state.</summary>
    public float Speed { get; set; } = 1f;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) { ArgumentNullException.ThrowIfNull(name); _floats[name] = value; }
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
    public void SetInteger(string name, int value) { ArgumentNullException.ThrowIfNull(name); _ints[name] = value; }
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetBool(string name, bool value) { ArgumentNullException.ThrowIfNull(name); _bools[name] = value; }
    public void SetTrigger(string name) { ArgumentNullException.ThrowIfNull(name); _triggers.Add(name); }
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Whether a float parameter was ever set.</summary>
    public bool HasFloat(string name) => _floats.ContainsKey(name);
}
