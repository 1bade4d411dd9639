using Raylib_cs;

namespace EmberMarch.Engine.Window;

/// <summary>The engine's key codes and the raylib keys that press them.</summary>
internal static class KeyMap
{
    internal readonly struct Binding
    {
        public readonly Key Code;
        public readonly KeyboardKey Key;
        public readonly KeyboardKey Alt;
        public Binding(Key code, KeyboardKey key, KeyboardKey alt = KeyboardKey.Null) { Code = code; Key = key; Alt = alt; }
    }

    public static readonly Binding[] Bindings = Build();

    private static Binding[] Build()
    {
        var list = new List<Binding>
        {
            new(Key.Backspace, KeyboardKey.Backspace),
            new(Key.Tab, KeyboardKey.Tab),
            new(Key.Return, KeyboardKey.Enter, KeyboardKey.KpEnter),
            new(Key.Escape, KeyboardKey.Escape),
            new(Key.Space, KeyboardKey.Space),
            new(Key.Minus, KeyboardKey.Minus, KeyboardKey.KpSubtract),
            new(Key.Period, KeyboardKey.Period, KeyboardKey.KpDecimal),
            new(Key.Backtick, KeyboardKey.Grave),
            new(Key.Delete, KeyboardKey.Delete),
            new(Key.Up, KeyboardKey.Up),
            new(Key.Down, KeyboardKey.Down),
            new(Key.Right, KeyboardKey.Right),
            new(Key.Left, KeyboardKey.Left),
            new(Key.LeftShift, KeyboardKey.LeftShift),
            new(Key.RightShift, KeyboardKey.RightShift),
            new(Key.LeftControl, KeyboardKey.LeftControl),
            new(Key.RightControl, KeyboardKey.RightControl),
        };
        for (int i = 0; i < 10; i++)
            list.Add(new((Key)((int)Key.Digit0 + i), (KeyboardKey)((int)KeyboardKey.Zero + i), (KeyboardKey)((int)KeyboardKey.Kp0 + i)));
        for (int i = 0; i < 26; i++)
            list.Add(new((Key)((int)Key.A + i), (KeyboardKey)((int)KeyboardKey.A + i)));
        for (int i = 0; i < 12; i++)
            list.Add(new((Key)((int)Key.F1 + i), (KeyboardKey)((int)KeyboardKey.F1 + i)));
        return [.. list];
    }

    // raylib key number to engine key, -1 for keys the engine does not know
    private static readonly int[] Codes = BuildCodes();

    private static int[] BuildCodes()
    {
        int max = 0;
        foreach (var b in Bindings) max = Math.Max(max, Math.Max((int)b.Key, (int)b.Alt));
        var codes = new int[max + 1];
        Array.Fill(codes, -1);
        foreach (var b in Bindings)
        {
            codes[(int)b.Key] = (int)b.Code;
            if (b.Alt != KeyboardKey.Null) codes[(int)b.Alt] = (int)b.Code;
        }
        return codes;
    }

    /// <summary>
    /// Copies the keyboard into the engine's raw key state; call after every poll of the window's events.
    /// Presses raylib queued during the poll count first, so a tap that was released again before the poll
    /// returned still reaches the engine as a press and a release, and two taps as two.
    /// </summary>
    public static void Feed()
    {
        for (int k = Raylib.GetKeyPressed(); k > 0; k = Raylib.GetKeyPressed())
        {
            if (k >= Codes.Length || Codes[k] < 0) continue;
            // each entry is a new press: a key still down from before was released in between
            Input.SetKey((Key)Codes[k], false);
            Input.SetKey((Key)Codes[k], true);
        }
        foreach (ref readonly var b in Bindings.AsSpan())
            Input.SetKey(b.Code, Raylib.IsKeyDown(b.Key) || (b.Alt != KeyboardKey.Null && Raylib.IsKeyDown(b.Alt)));
    }
}
