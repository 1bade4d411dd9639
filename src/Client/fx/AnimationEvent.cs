using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Receives animation events and forwards them to the gameplay Lua core.</summary>
public class AnimationEvent : ScriptComponent
{
    public void PlayEvent(string evtName)
    {
        if (!GamePlayLuaCore.HaveInstance()) return;
        GamePlayLuaCore.Instance.CastAnimEvent(evtName, 0);
    }
}
