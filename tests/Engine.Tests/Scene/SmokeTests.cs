/*
 * Checks the bare minimum, that a loaded scene counts one frame for each step, with none for the
 * load, and logs no error.
 */
namespace Engine.Tests.Scene;

public class SmokeTests
{
    [Fact]
    public void A_scene_loads_and_steps()
    {
        using var host = new HeadlessHost();
        host.Load(s => s.CreateObject("a"));
        host.Step(3);
        Assert.Equal(3, host.Runtime.Time.FrameCount);
        Assert.Empty(host.Errors);
    }
}
