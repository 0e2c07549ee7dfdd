using Engine;

namespace Game;

public sealed partial class GameManager
{
    /// <summary>The start-up step sequence: one short step per frame, game time stopped until its end.</summary>
    public IEnumerator<Wait> Init()
    {
        yield break;
    }
}
