using Raylib_cs;

namespace EmberMarch.Engine.Window;

/// <summary>The engine's key codes and the raylib keys that press them.</summary>
internal static class KeyMap
{
    internal readonly struct Binding
    {
        public readonly KeyCode Code;
        public readonly KeyboardKey Key;
        public readonly KeyboardKey Alt;
        public Binding(KeyCode code, KeyboardKey key, KeyboardKey alt = KeyboardKey.Null) { Code = code; Key = key; Alt = alt; }
    }

    public static readonly Binding[] Bindings = Build();

    private static Binding[] Build()
    {
        var list = new List<Binding>
        {
            new(KeyCode.Backspace, KeyboardKey.Backspace),
            new(KeyCode.Tab, KeyboardKey.Tab),
            new(KeyCode.Return, KeyboardKey.Enter, KeyboardKey.KpEnter),
            new(KeyCode.Escape, KeyboardKey.Escape),
            new(KeyCode.Space, KeyboardKey.Space),
            new(KeyCode.BackQuote, KeyboardKey.Grave),
            new(KeyCode.Delete, KeyboardKey.Delete),
            new(KeyCode.UpArrow, KeyboardKey.Up),
            new(KeyCode.DownArrow, KeyboardKey.Down),
            new(KeyCode.RightArrow, KeyboardKey.Right),
            new(KeyCode.LeftArrow, KeyboardKey.Left),
            new(KeyCode.LeftShift, KeyboardKey.LeftShift),
            new(KeyCode.RightShift, KeyboardKey.RightShift),
            new(KeyCode.LeftControl, KeyboardKey.LeftControl),
            new(KeyCode.RightControl, KeyboardKey.RightControl),
        };
        for (int i = 0; i < 10; i++)
            list.Add(new((KeyCode)((int)KeyCode.Alpha0 + i), (KeyboardKey)((int)KeyboardKey.Zero + i), (KeyboardKey)((int)KeyboardKey.Kp0 + i)));
        for (int i = 0; i < 26; i++)
            list.Add(new((KeyCode)((int)KeyCode.A + i), (KeyboardKey)((int)KeyboardKey.A + i)));
        for (int i = 0; i < 12; i++)
            list.Add(new((KeyCode)((int)KeyCode.F1 + i), (KeyboardKey)((int)KeyboardKey.F1 + i)));
        return [.. list];
    }

    /// <summary>Copies the keyboard into the engine's raw key state.</summary>
    public static void Feed()
    {
        foreach (ref readonly var b in Bindings.AsSpan())
            Input.SetKey(b.Code, Raylib.IsKeyDown(b.Key) || (b.Alt != KeyboardKey.Null && Raylib.IsKeyDown(b.Alt)));
    }
}
