using Engine;

namespace Game;

/// <summary>Quick start: loads the game scene on the slot already handed over (0 in a fresh process), without a loader.</summary>
public sealed class rapidStart : Component
{
    public float timer;

    protected override void OnFrame()
    {
        // The count stops just above 50, so the automatic start at 120 never comes: only the control starts it.
        if (timer < 50f)
        {
            timer += Time.DeltaTime;
            if (timer >= 120f) startGameQuick();
        }
    }

    public void startGameQuick()
    {
        if (!SceneLoadGuard.TryBegin()) return;
        StartSequence(LoadSceneAsync());
    }

    public IEnumerator<Wait> LoadSceneAsync()
    {
        var op = Runtime!.Scenes.LoadAsync(Starter.GameSceneIndex);
        while (!op.IsDone)
        {
            if (op.Progress >= 0.9f)
            {
                yield return Wait.Seconds(0.5f);
                op.AllowActivation = true;
            }
            yield return Wait.Frame;
        }
    }

    protected override void OnDestroyed() => SceneLoadGuard.End();
}
