namespace Engine.FirstPerson;

/// <summary>
/// Tells the movement kit whether the game treats the device as mobile (look scaled by frame time). The
/// game's hub implements it, so the engine needs no knowledge of the game.
/// </summary>
public interface IMobileFlag
{
    bool IsMobile { get; }
}
