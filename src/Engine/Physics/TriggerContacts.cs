/*
 * Finds overlapping collider pairs and turns the difference from the previous step into calls on
 * trigger handlers. The nested generic class holds the algorithm, while its 2D and 3D instances
 * supply the collider-specific parts as delegates. Its Step gathers the touching pairs into a
 * dictionary, compares them with those kept from the step before, and only then lets Send run
 * handler code. The kept pairs are what carries over between steps; Reset drops them without
 * reporting exits.
 */
namespace EmberMarch.Engine;

/// <summary>
/// Trigger contacts, run at the start of every fixed step: a pair of enabled colliders touches when at
/// least one is a trigger and at least one moves with a body that is not static. New pairs get enter,
/// lasting pairs stay, pairs gone since the last step exit. Each object of a pair hears about the other.
/// </summary>
internal static class TriggerContacts
{
    private static readonly Contacts<Shape2D> Flat = new(
        static (a, b) => a.IsTouching(b),
        static c => c.IsTrigger,
        static c => c.AttachedBody is { } rb && rb.BodyType != BodyKind2D.Static,
        static c => c.Bounds,
        static (h, other, stage) =>
        {
            // Collect gathers handlers of both the 2D and the 3D interface, so a component with
            // only the 3D one is dropped here.
            if (h is not ITriggerHandler2D t) return;
            if (stage == 0) t.OnTriggerEnter2D(other); else if (stage == 1) t.OnTriggerStay2D(other); else t.OnTriggerExit2D(other);
        },
        static c => c.AttachedBody?.GameObject);

    private static readonly Contacts<Shape3D> Solid = new(
        Space3D.Overlap,
        static c => c.IsTrigger,
        static c => c.AttachedBody is not null,
        static c => c.Bounds,
        static (h, other, stage) =>
        {
            if (h is not ITriggerHandler t) return;
            if (stage == 0) t.OnTriggerEnter(other); else if (stage == 1) t.OnTriggerStay(other); else t.OnTriggerExit(other);
        },
        static c => c.AttachedBody?.GameObject);

    public static void Step()
    {
        Flat.Step(Shape2D.Active);
        Solid.Step(Shape3D.Active);
    }

    public static void Reset()
    {
        Flat.Clear();
        Solid.Clear();
    }

    private sealed class Contacts<TCollider>(
        Func<TCollider, TCollider, bool> overlap,
        Func<TCollider, bool> isTrigger,
        Func<TCollider, bool> moves,
        Func<TCollider, Bounds> bounds,
        Action<Component, TCollider, int> deliver,
        Func<TCollider, GameObject?> bodyObject) where TCollider : ScriptComponent
    {
        private Dictionary<long, (TCollider A, TCollider B)> _previous = new();
        private Dictionary<long, (TCollider A, TCollider B)> _current = new();
        private readonly List<(TCollider C, float MinX, float MaxX)> _sweep = new();
        private readonly List<(TCollider A, TCollider B, int Stage)> _events = new();
        private readonly List<Component> _handlers = new();

        public void Clear() { _previous.Clear(); _current.Clear(); }

        public void Step(List<TCollider> enabled)
        {
            _current.Clear();
            _sweep.Clear();
            foreach (var c in enabled)
            {
                var b = bounds(c);
                // A NaN position would upset the sort below. A skipped collider forms no pairs
                // this step, so its earlier contacts end with an exit.
                if (!float.IsFinite(b.Center.X) || !float.IsFinite(b.Center.Y)) continue;
                _sweep.Add((c, b.Min.X, b.Max.X));
            }
            _sweep.Sort(static (x, y) => x.MinX.CompareTo(y.MinX));
            for (int i = 0; i < _sweep.Count; i++)
            {
                var a = _sweep[i];
                // The list is sorted by left edge, so the first start beyond a.MaxX ends the
                // search: if a spans 0 to 2, a start at 2 is still tested and one at 2.1 stops the
                // loop.
                for (int j = i + 1; j < _sweep.Count && _sweep[j].MinX <= a.MaxX; j++)
                {
                    var b = _sweep[j].C;
                    if (ReferenceEquals(a.C.GameObject, b.GameObject)) continue;
                    if (!isTrigger(a.C) && !isTrigger(b)) continue;
                    if (!moves(a.C) && !moves(b)) continue;
                    if (!overlap(a.C, b)) continue;
                    int ia = a.C.GetInstanceId(), ib = b.GetInstanceId();
                    // The smaller id fills the high half, so ids 3 and 7 give (3 << 32) | 7
                    // whichever the sweep met first. The uint cast keeps a negative low id from
                    // sign-extending over the high half.
                    var key = ia < ib ? ((long)ia << 32) | (uint)ib : ((long)ib << 32) | (uint)ia;
                    _current[key] = ia < ib ? (a.C, b) : (b, a.C);
                }
            }
            _events.Clear();
            // Stage 0 is enter, 1 is stay and 2 is exit. Events are listed before any handler
            // runs, so handlers that enable or disable colliders cannot disturb these loops.
            foreach (var kv in _current) _events.Add((kv.Value.A, kv.Value.B, _previous.ContainsKey(kv.Key) ? 1 : 0));
            foreach (var kv in _previous) if (!_current.ContainsKey(kv.Key)) _events.Add((kv.Value.A, kv.Value.B, 2));
            (_previous, _current) = (_current, _previous);
            foreach (var (a, b, stage) in _events)
            {
                Send(a, b, stage);
                Send(b, a, stage);
            }
        }

        private void Send(TCollider self, TCollider other, int stage)
        {
            var go = self.GameObjectOrNull;
            // An exit may concern a collider whose object is gone or inactive; that side hears
            // nothing, but the other is still told.
            if (go is null || !go.ActiveInHierarchy) return;
            Collect(go);
            var body = bodyObject(self);
            if (body is not null && !ReferenceEquals(body, go)) Collect(body);
            foreach (var h in _handlers)
            {
                // Checked just before each call, because an earlier handler in this loop may have
                // destroyed or disabled this one.
                if (h.IsDestroyed || (h is ScriptComponent b && !b.IsActiveAndEnabled)) continue;
                try { deliver(h, other, stage); } catch (Exception e) { Log.Exception(e); }
            }
            _handlers.Clear();
        }

        private void Collect(GameObject go)
        {
            foreach (var c in go.ComponentsView)
                if (c is ITriggerHandler2D or ITriggerHandler) _handlers.Add(c);
        }
    }
}
