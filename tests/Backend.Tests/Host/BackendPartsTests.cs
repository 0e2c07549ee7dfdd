/*
 * Checks which types BackendParts picks out of an assembly and in what order. The nested parts are
 * bait for the scan, set apart by being abstract, open generic, in need of a constructor argument,
 * or plain, and the test compares what is created with the three plain ones. The whole test
 * assembly is scanned, so another concrete part with a parameterless constructor in it would
 * change the expected list.
 */
using Engine.Raylib;

namespace Backend.Tests.Host;

public sealed class BackendPartsTests
{
    private abstract class AbstractPart : IBackendPart
    {
        public abstract int Order { get; }
        public void Start(BackendContext context) { }
        public void BeforeFrame(BackendContext context) { }
        public void Draw(BackendContext context) { }
        public void AfterFrame(BackendContext context) { }
        public void Dispose() { }
    }

    private sealed class LatePart : AbstractPart { public override int Order => 300; }
    private sealed class BPart : AbstractPart { public override int Order => 100; }
    private sealed class APart : AbstractPart { public override int Order => 100; }
    private sealed class NeedsArgumentPart(int order) : AbstractPart { public override int Order => order; }
    private sealed class OpenPart<T> : AbstractPart { public override int Order => 0; }

    [Fact]
    public void Discovery_takes_concrete_parts_with_a_parameterless_constructor_sorted_by_order_then_name()
    {
        var parts = BackendParts.CreateAll(typeof(BackendPartsTests).Assembly);

        // LatePart is declared first but has order 300, so it comes last. APart and BPart tie at
        // 100 and are declared in reverse, so only the sort by name puts APart first.
        Assert.Equal([typeof(APart), typeof(BPart), typeof(LatePart)], parts.Select(p => p.GetType()));
        Assert.DoesNotContain(typeof(NeedsArgumentPart), BackendParts.FindTypes(typeof(BackendPartsTests).Assembly));
    }
}
