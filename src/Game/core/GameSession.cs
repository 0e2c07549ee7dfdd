namespace Game;

/// <summary>The only state the title scene hands to the game scene: the chosen save slot (0, 1 or 2).</summary>
public static class GameSession
{
    public static int saveSlot;
}
