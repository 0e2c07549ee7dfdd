using Engine;

namespace Game;

/// <summary>On a tree detector: the id of the tree kind it stands for.</summary>
public sealed class treeInfo : Component
{
    public int number;
}
