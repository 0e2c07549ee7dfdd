using System.Reflection;

namespace App.Tests;

/// <summary>
/// Dependencies point one way: App -> Scenes -> Game -> Engine, and the backend beside them on the engine.
/// The compiled references are read, so a project reference that code starts using against the grain fails here.
/// </summary>
public class LayeringTests
{
    [Theory]
    [InlineData("Engine", "System.Runtime", "Raylib-cs", "Engine.Raylib", "Game", "Scenes")]
    [InlineData("Game", "Engine", "Raylib-cs", "Engine.Raylib", "Scenes")]
    [InlineData("Scenes", "Game", "Raylib-cs", "Engine.Raylib")]
    [InlineData("Engine.Raylib", "Engine", "Game", "Scenes")]
    public void A_layer_uses_the_one_below_and_nothing_above_it(string assembly, string below, params string[] forbidden)
    {
        var references = Assembly.Load(assembly).GetReferencedAssemblies().Select(a => a.Name).ToArray();

        Assert.Contains(below, references);
        Assert.Empty(references.Intersect(forbidden));
    }
}
