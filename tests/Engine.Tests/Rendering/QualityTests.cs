/*
 * Checks the quality table and the two ways to choose from it, by name and by index. An unknown
 * name is refused and leaves the level alone, whereas an index out of range is clamped. Changed
 * listeners hear the resulting level, and the default table is also checked for values that fit
 * together.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class QualityTests
{
    [Fact]
    public void The_table_holds_the_phone_and_headset_levels_and_finds_them_by_name()
    {
        using var host = new HeadlessHost();
        var q = host.Runtime.Quality();
        Assert.Contains("Mobile", q.Names);
        Assert.Contains("MetaXR", q.Names);
        Assert.Equal(Quality.DefaultLevel, q.Level);

        Assert.True(q.TrySetLevel("Mobile"));
        Assert.Equal("Mobile", q.Current.Name);
        Assert.Equal(q.IndexOf("Mobile"), q.Level);
        // Choosing by name without a second argument applies the expensive changes too.
        Assert.True(q.LastAppliedExpensive);

        Assert.False(q.TrySetLevel("Ultra"));          // unknown: the level stays
        Assert.Equal("Mobile", q.Current.Name);
        Assert.Equal(-1, q.IndexOf("mobile"));          // names match exactly
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(-3, 0)]
    [InlineData(99, 4)]
    public void Setting_by_index_is_clamped_into_the_table_and_readers_see_it_at_once(int requested, int expected)
    {
        using var host = new HeadlessHost();
        var q = host.Runtime.Quality();
        var seen = new List<int>();
        q.Changed += seen.Add;
        // The 99 row ends at 4, the last index, so lengthening the table means changing that row.
        q.SetLevel(requested, applyExpensiveChanges: false);
        Assert.Equal(expected, q.Level);
        Assert.Equal(q.Levels[expected], q.Current);
        Assert.False(q.LastAppliedExpensive);
        // Changed reports the clamped index, and stays silent when the level is already the
        // current one.
        Assert.Equal(expected == Quality.DefaultLevel ? [] : new[] { expected }, seen);
        Assert.Same(q, host.Runtime.Quality());
    }

    [Fact]
    public void Every_level_has_usable_terrain_and_detail_values()
    {
        foreach (var l in Quality.DefaultLevels)
        {
            Assert.True(l.LodBias > 0, l.Name);
            // Trees must still be drawn where billboards begin, or the billboard range would be
            // empty.
            Assert.True(l.TerrainTreeDistance > l.TerrainBillboardStart, l.Name);
            Assert.True(l.TerrainDetailDistance > 0, l.Name);
            Assert.Contains(l.AnisoLevel, new[] { 1, 2, 4, 8 });
        }
    }
}
