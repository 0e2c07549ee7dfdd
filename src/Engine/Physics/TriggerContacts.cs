namespace Engine.Physics;

/// <summary>
/// The trigger contacts of a physics world: which trigger touches which body collider, kept from one
/// physics step to the next so that each step can tell the receivers what began, lasted and ended.
/// </summary>
internal sealed class TriggerContacts(PhysicsWorld world)
{
    private readonly record struct Pair(Collider Trigger, Collider Body)
    {
        public long Key => ((long)Trigger.Id << 32) | (uint)Body.Id;
    }

    // Contacts of the last physics step, and scratch lists for the next.
    private List<Pair> _pairs = new();
    private HashSet<long> _pairSet = new();
    private List<Pair> _nextPairs = new();
    private HashSet<long> _nextSet = new();
    private readonly List<Pair> _exits = new(), _enters = new(), _stays = new();
    private readonly List<Component> _receivers = new();
    private readonly List<Collider> _candidates = new();
    private int _suspended;

    /// <summary>One physics step of trigger contacts: exits, then enters, then stays, each in collider order.</summary>
    public void Step(List<Collider> bodies)
    {
        if (bodies.Count == 0 && _pairs.Count == 0) return;
        world.Sync();
        _nextPairs.Clear();
        _nextSet.Clear();
        if (_suspended > 0) CarrySuspended();
        for (int b = 0; b < bodies.Count; b++)
        {
            var body = bodies[b];
            if (body.ContactsSuspended) continue;
            int bodyLayer = body.Object.Layer;
            world.Gather(body.Shape.Min, body.Shape.Max, _candidates);
            for (int i = 0; i < _candidates.Count; i++)
            {
                var t = _candidates[i];
                if (!t.IsTrigger || t.IsBodyCollider || t.Object == body.Object) continue;
                if (!world.GetLayerCollision(t.Object.Layer, bodyLayer)) continue;
                if (!ShapeTests.Overlap(t.Shape, body.Shape)) continue;
                var p = new Pair(t, body);
                if (_nextSet.Add(p.Key)) _nextPairs.Add(p);
            }
        }
        _candidates.Clear();

        _exits.Clear(); _enters.Clear(); _stays.Clear();
        for (int i = 0; i < _pairs.Count; i++)
            if (!_nextSet.Contains(_pairs[i].Key)) _exits.Add(_pairs[i]);
        for (int i = 0; i < _nextPairs.Count; i++)
        {
            if (_nextPairs[i].Body.ContactsSuspended) continue;
            (_pairSet.Contains(_nextPairs[i].Key) ? _stays : _enters).Add(_nextPairs[i]);
        }
        (_pairs, _nextPairs) = (_nextPairs, _pairs);
        (_pairSet, _nextSet) = (_nextSet, _pairSet);
        if (_exits.Count + _enters.Count + _stays.Count == 0) return;
        SortPairs(_exits); SortPairs(_enters); SortPairs(_stays);

        for (int i = 0; i < _exits.Count; i++)
        {
            var p = _exits[i];
            if (p.Trigger.World == world && p.Body.World == world) Deliver(p, 2);
        }
        for (int i = 0; i < _enters.Count; i++)
            if (_pairSet.Contains(_enters[i].Key)) Deliver(_enters[i], 0);
        for (int i = 0; i < _stays.Count; i++)
            if (_pairSet.Contains(_stays[i].Key)) Deliver(_stays[i], 1);
        _exits.Clear(); _enters.Clear(); _stays.Clear();
    }

    private static void SortPairs(List<Pair> list)
    {
        if (list.Count > 1)
            list.Sort(static (a, b) => a.Trigger.Id != b.Trigger.Id ? a.Trigger.Id.CompareTo(b.Trigger.Id) : a.Body.Id.CompareTo(b.Body.Id));
    }

    private void Deliver(Pair p, int kind)
    {
        var trigObj = p.Trigger.Object;
        var bodyObj = p.Body.Object;
        SendTo(trigObj, p.Body, kind);
        if (bodyObj != trigObj) SendTo(bodyObj, p.Trigger, kind);
    }

    private void SendTo(SceneObject obj, Collider other, int kind)
    {
        if (!obj.IsActiveInHierarchy || obj.IsDestroyed) return;
        int start = _receivers.Count;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (kind == 0 ? c is ITriggerEnterReceiver : kind == 1 ? c is ITriggerStayReceiver : c is ITriggerExitReceiver) _receivers.Add(c);
        }
        try
        {
            for (int i = start; i < _receivers.Count; i++)
            {
                if (!obj.IsActiveInHierarchy) break;
                var c = _receivers[i];
                if (c.IsDestroyed) continue;
                try
                {
                    switch (kind)
                    {
                        case 0: ((ITriggerEnterReceiver)c).OnTriggerEntered(other); break;
                        case 1: ((ITriggerStayReceiver)c).OnTriggerStaying(other); break;
                        default: ((ITriggerExitReceiver)c).OnTriggerExited(other); break;
                    }
                }
                catch (Exception e)
                {
                    string what = kind == 0 ? "OnTriggerEntered" : kind == 1 ? "OnTriggerStaying" : "OnTriggerExited";
                    world.Runtime?.Log.Error($"{c.GetType().Name}.{what} sur \"{obj.Name}\" : {e}");
                }
            }
        }
        finally { _receivers.RemoveRange(start, _receivers.Count - start); }
    }

    /// <summary>A suspended body's contacts go on unchanged into the next step, with nothing delivered; a destroyed body's are forgotten.</summary>
    private void CarrySuspended()
    {
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            var body = p.Body;
            if (!body.ContactsSuspended) continue;
            if (body.IsDestroyed)
            {
                body.ContactsSuspended = false;
                _suspended--;
                continue;
            }
            if (_nextSet.Add(p.Key)) _nextPairs.Add(p);
        }
    }

    /// <summary>
    /// Keeps a body's contacts as they are while it is away (disabled, or enabled and left alone): no exit when
    /// it goes, nothing while it is away.
    /// </summary>
    public void Suspend(Collider body)
    {
        if (body.ContactsSuspended) return;
        body.ContactsSuspended = true;
        _suspended++;
    }

    /// <summary>
    /// The body takes part again: the next step compares its kept contacts with what it touches then, so a zone
    /// still touched goes on without a new enter and a zone left gets its exit. A body that is not back in the
    /// world loses them, as a plain disable would have.
    /// </summary>
    public void Resume(Collider body)
    {
        if (!body.ContactsSuspended) return;
        body.ContactsSuspended = false;
        _suspended--;
        if (body.World != world) Drop(body);
    }

    /// <summary>Forgets the contacts of a collider without telling anyone (it was disabled, deactivated or destroyed); a suspended body keeps its own.</summary>
    public void Drop(Collider c)
    {
        if (c.ContactsSuspended && !c.IsDestroyed) return;
        int w = 0;
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (p.Trigger == c || p.Body == c) { _pairSet.Remove(p.Key); continue; }
            _pairs[w++] = p;
        }
        if (w < _pairs.Count) _pairs.RemoveRange(w, _pairs.Count - w);
    }
}
