namespace EmberMarch.Engine;

/// <summary>How an object shows in development views and whether it is saved.</summary>
[Flags]
public enum ObjectFlags { None = 0, Hidden = 1, HiddenFromTools = 2, NotSaved = 4, ReadOnly = 8 }
