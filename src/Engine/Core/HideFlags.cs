namespace EmberMarch.Engine;

/// <summary>How an object shows in development views and whether it is saved.</summary>
[Flags]
public enum HideFlags { None = 0, HideInHierarchy = 1, HideInInspector = 2, DontSave = 4, NotEditable = 8 }
