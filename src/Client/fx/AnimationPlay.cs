/*
 * Awake lists clip names in the order the ClipPlayer enumerates its states, and PlayIndex uses
 * that list to turn an index into a clip name.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Plays the clips of its object's legacy animation by index, for Lua.</summary>
public class AnimationPlay : ScriptComponent
{
    private ClipPlayer? _animation;
    private readonly List<string> _clipNames = new();

    public IReadOnlyList<string> ClipNames => _clipNames;

    protected override void Awake()
    {
        _animation = GetComponent<ClipPlayer>();
        if (_animation is null) return;
        foreach (var state in _animation) _clipNames.Add(state.Name);
    }

    public void PlayIndex(int index, int speed)
    {
        // The cast turns a negative index into a huge one, so one comparison rejects both ends: -1
        // becomes 4294967295.
        if (_animation is null || (uint)index >= (uint)_clipNames.Count)
        {
            Log.Error($"AnimationPlay on '{Name}' has no clip {index} ({_clipNames.Count} clips)");
            return;
        }
        string name = _clipNames[index];
        _animation.Play(name);
        _animation[name]!.Speed = speed;
    }
}
