using BenchmarkDotNet.Attributes;
using EmberMarch.Engine;

namespace EmberMarch.Bench;

/// <summary>
/// A screen of 525 UI elements (a column of 25 rows, each of 10 cells with an image and a label): a whole
/// frame with nothing changed, the same frame with one label changed, and a full layout of every group.
/// The label's frame should cost little more than the still one: layout is redone only where it changed.
/// </summary>
[MemoryDiagnoser]
public class UiLayoutBenchmarks
{
    private readonly ManualClock _clock = new();
    private readonly List<ChildLayout> _groups = new();
    private Text _changing = null!;
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize(_clock);
        Log.ConsoleEnabled = false;
        Screen.Width = 1280; Screen.Height = 720;
        var root = new GameObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var column = Child(root.Transform, "column", new Vector2(1200, 700));
        var cg = column.GameObject.AddComponent<ColumnLayout>();
        cg.ChildForceExpandHeight = false;
        _groups.Add(cg);
        for (int r = 0; r < 25; r++)
        {
            var row = Child(column, "row" + r, new Vector2(0, 26));
            var rg = row.GameObject.AddComponent<RowLayout>();
            rg.ChildForceExpandWidth = false; rg.Spacing = 4;
            row.GameObject.AddComponent<LayoutHints>().PreferredHeight = 26;
            _groups.Add(rg);
            for (int c = 0; c < 10; c++)
            {
                var cell = Child(row, "cell", new Vector2(100, 26));
                cell.GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.3f);
                var label = Child(cell, "label", Vector2.Zero);
                label.StretchToParent();
                var t = label.GameObject.AddComponent<Text>();
                t.Content = "r" + r + " c" + c; t.FontSize = 14;
                _changing = t;
            }
        }
        EngineLoop.StepFrames(_clock, 3, 1.0 / 30);
    }

    private static RectTransform Child(Transform parent, string name, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = size;
        return rt;
    }

    [Benchmark(Baseline = true)]
    public void FrameNothingChanged()
    {
        _clock.Advance(1.0 / 30);
        EngineLoop.Step();
    }

    [Benchmark]
    public void FrameOneLabelChanged()
    {
        _changing.Content = (_flip++ & 1) == 0 ? "a longer label" : "short";
        _clock.Advance(1.0 / 30);
        EngineLoop.Step();
    }

    [Benchmark]
    public void FullLayout()
    {
        foreach (var g in _groups) g.SetDirty();
        UIRebuild.Run();
    }
}
