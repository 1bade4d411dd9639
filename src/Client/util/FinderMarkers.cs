using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>Marks an object for Lua to find by <see cref="Tag"/>.</summary>
public class Finder : ScriptComponent
{
    // Its own label, not the object's tag: Lua looks markers up by it.
    public new string Tag = "";
}

/// <summary>A tutorial button (found by <see cref="GameUtility.GuideFinderChildren"/> with type 1).</summary>
public class Guide_Btn_Finder : ScriptComponent { }

/// <summary>A tutorial panel (found by <see cref="GameUtility.GuideFinderChildren"/> with type 0).</summary>
public class Guide_UI_Finder : ScriptComponent { }

/// <summary>The mount whose animator a <see cref="DirectionAdjuster"/> drives.</summary>
public class Mount_Finder : ScriptComponent { }

/// <summary>Where a rider sits on a mount.</summary>
public class MountCharacterPoint_Finder : ScriptComponent { }

/// <summary>Attack anchor point for defence.</summary>
public class AttackPoint_Def_Finder : ScriptComponent { }

/// <summary>Attack anchor point for equipment.</summary>
public class AttackPoint_Eqp_Finder : ScriptComponent { }
