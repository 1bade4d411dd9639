using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>
/// Items on an ellipse seen from the front: a horizontal drag turns it, release glides the nearest item to
/// the front. The front item is drawn last and at full size, the back one at 1 / <see cref="scaleRate"/>.
/// </summary>
public class CircleLoopScroll : ScriptComponent, IDragStartHandler, IDragMoveHandler, IDragEndHandler
{
    public float scaleRate = 3;
    public float radius = 200;
    public float baseY = 0.3f;
    public int curIndex;

    public float baseAngle = 90;
    public float circumference;
    public float baseX;
    public float target;
    public bool draging;
    public float offsetAngle;
    public float curAngle;
    public List<RectTransform> transforms = new();

    private const float TwoPi = 6.2831855f;
    private const float DegToRad = 0.017453292f;

    protected override void Start()
    {
        circumference = radius * TwoPi;
        transforms.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i) is RectTransform rt && rt.GameObject.ActiveSelf) transforms.Add(rt);
        offsetAngle = transforms.Count > 0 ? 360f / transforms.Count : 0;
        RefreshOrder();
    }

    public void SetIndex(int i)
    {
        curIndex = i;
        baseX = target = transforms.Count > 0 ? circumference / transforms.Count * i : 0;
        RefreshOrder();
    }

    protected override void Update()
    {
        circumference = radius * TwoPi;
        curAngle = circumference != 0 ? baseX / circumference * 360 : 0;
        for (int i = 0; i < transforms.Count; i++)
        {
            var item = transforms[i];
            if (!IsAlive(item)) continue;
            float theta = (curAngle - baseAngle - offsetAngle * i) * DegToRad;
            item.AnchoredPosition = new Vector2(radius * MathF.Cos(theta), radius * MathF.Sin(theta) * baseY);
            float t = (MathF.Sin(theta) + 1) * 0.5f;
            float s = MathX.LerpUnclamped(1, 1 / scaleRate, t);
            item.LocalScale = new Vector3(s, s, s);
        }
        if (draging) return;
        if (Math.Abs(target - baseX) < 1) { baseX = target; return; }
        // a turn just short of the full circle carries on to the circumference, which shows the same as 0
        float step = circumference - baseX < baseX - target ? circumference - baseX : target - baseX;
        baseX += Time.DeltaTime * step * 4;
    }

    public void OnBeginDrag(PointerEvent eventData) => draging = true;

    public void OnDrag(PointerEvent eventData)
    {
        int count = transforms.Count;
        if (count == 0) return;
        baseX = Wrap(baseX + eventData.Delta.X);
        float s = circumference / count;
        float a = Wrap(baseX + s * 0.5f);
        curIndex = (int)MathF.Floor(a / s);
        RefreshOrder();
    }

    public void OnEndDrag(PointerEvent eventData)
    {
        draging = false;
        target = transforms.Count > 0 ? circumference / transforms.Count * curIndex : 0;
    }

    private float Wrap(float x)
    {
        if (x < 0) return x + circumference;
        if (x > circumference) return x - circumference;
        return x;
    }

    /// <summary>The farther an item is from the front, the earlier it is drawn.</summary>
    private void RefreshOrder()
    {
        int count = transforms.Count;
        for (int i = 0; i < count; i++)
        {
            int k = (int)MathF.Floor(Math.Abs(MathF.Sin(3.1415927f / count * (i - curIndex))) * count);
            if (IsAlive(transforms[i])) transforms[i].SetSiblingIndex(count - k);
        }
    }
}
