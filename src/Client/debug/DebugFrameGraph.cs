/*
 * Records frame time and managed memory once per frame in two ring buffers and shows them as two
 * rows of bars. Awake makes the bars, and Update stores a sample, advances the shared _head and
 * resizes the bars from oldest to newest, so the curve runs leftwards with the latest frame at the
 * right.
 */
using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// A live curve of the last frames: frame time (upper row of bars, full height at <see cref="MaxFrameMs"/>)
/// and managed memory (lower row, full height at <see cref="MaxMemoryMb"/>). The bars are made once.
/// </summary>
public class DebugFrameGraph : ScriptComponent
{
    public const int Samples = 90;

    public float MaxFrameMs = 50f;
    public float MaxMemoryMb = 256f;
    public Text? Label;

    private readonly float[] _frameMs = new float[Samples];
    private readonly float[] _memoryMb = new float[Samples];
    private RectTransform[] _frameBars = [];
    private RectTransform[] _memoryBars = [];
    /// <summary>
    /// Next slot to write, which after the advance is also the oldest sample. Slots not yet written
    /// hold 0 and give flat bars.
    /// </summary>
    private int _head;
    private float _labelTimer;

    /// <summary>
    /// Adding Samples first keeps the index from going negative: with _head at 0 it reads slot 89.
    /// </summary>
    public float LastFrameMs => _frameMs[(_head + Samples - 1) % Samples];

    protected override void Awake()
    {
        _frameBars = MakeRow("frame", new Color(0.3f, 0.9f, 0.4f, 0.9f), 0.5f);
        _memoryBars = MakeRow("memory", new Color(0.9f, 0.7f, 0.2f, 0.9f), 0f);
    }

    private RectTransform[] MakeRow(string name, Color colour, float bottom)
    {
        var row = new RectTransform[Samples];
        for (int i = 0; i < Samples; i++)
        {
            var go = new GameObject(name + i, typeof(RectTransform));
            go.Transform.SetParent(Transform, false);
            var rt = (RectTransform)go.Transform;
            rt.AnchorMin = new Vector2((float)i / Samples, bottom);
            rt.AnchorMax = new Vector2((float)(i + 1) / Samples, bottom);
            rt.Pivot = new Vector2(0, 0);
            // One unit narrower than its slot, which leaves a gap between bars.
            rt.SizeDelta = new Vector2(-1, 0);
            go.AddComponent<Image>().Color = colour;
            row[i] = rt;
        }
        return row;
    }

    protected override void Update()
    {
        _frameMs[_head] = Time.UnscaledDeltaTime * 1000f;
        _memoryMb[_head] = GC.GetTotalMemory(false) / (1024f * 1024f);
        _head = (_head + 1) % Samples;
        // Falls back to 0, and so to flat bars, when the transform is not a RectTransform.
        float half = (Transform as RectTransform)?.GetCanvasRect().Height * 0.5f ?? 0;
        for (int i = 0; i < Samples; i++)
        {
            int s = (_head + i) % Samples;
            // At the default maximum of 50, a 25 ms frame fills half its row; slower frames than
            // 50 ms are cut off at full height.
            _frameBars[i].SizeDelta = new Vector2(-1, half * MathX.Clamp01(_frameMs[s] / MaxFrameMs));
            _memoryBars[i].SizeDelta = new Vector2(-1, half * MathX.Clamp01(_memoryMb[s] / MaxMemoryMb));
        }
        _labelTimer += Time.UnscaledDeltaTime;
        if (Label is not null && _labelTimer >= 0.5f)
        {
            _labelTimer = 0;
            Label.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:F1} ms  {1:F1} MB", LastFrameMs, _memoryMb[(_head + Samples - 1) % Samples]);
        }
    }
}
