namespace Engine.Media;

/// <summary>
/// Runs in the animation phase: clip players and animators advance by the scaled frame time (frozen while
/// game time is stopped); video players advance by the real frame time.
/// </summary>
public sealed class AnimationSystem : IRuntimeService
{
    private readonly List<Component> _members = new();
    private Component[] _snapshot = [];
    private bool _dirty;

    public void Attach(Runtime runtime) =>
        runtime.Loop.Add(LoopPhase.Animation, static rt => rt.Service<AnimationSystem>().Update(rt));

    internal void Add(Component c)
    {
        if (_members.Contains(c)) return;
        _members.Add(c);
        _dirty = true;
    }

    internal void Remove(Component c)
    {
        if (_members.Remove(c)) _dirty = true;
    }

    internal void Update(Runtime rt)
    {
        // Receivers of events may enable or disable players: iterate over a copy made when the set changes.
        if (_dirty)
        {
            _snapshot = _members.ToArray();
            _dirty = false;
        }
        float dt = rt.Time.DeltaTime;
        float real = rt.Time.UnscaledDeltaTime;
        var list = _snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (c)
                {
                    case ClipPlayer p: p.Advance(dt); break;
                    case StateAnimator a: a.Evaluate(dt); break;
                    case VideoPlayer v: v.Advance(real); break;
                }
            }
            catch (Exception e)
            {
                rt.Log.Error($"{c.GetType().Name} sur « {c.Object.Name} » : {e}");
            }
        }
    }
}
