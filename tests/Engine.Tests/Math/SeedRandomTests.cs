using Engine.Math;

namespace Engine.Tests.Math;

public class SeedRandomTests
{
    [Fact]
    public void A_seed_replays_the_sequence()
    {
        SeedRandom.InitState(9);
        float[] first = [.. Enumerable.Range(0, 5).Select(_ => SeedRandom.Value)];
        SeedRandom.InitState(9);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => SeedRandom.Value));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void Integer_ranges_leave_out_their_maximum(int min, int max)
    {
        SeedRandom.InitState(1);
        var seen = Enumerable.Range(0, 500).Select(_ => SeedRandom.Range(min, max)).ToHashSet();
        Assert.Equal(Enumerable.Range(min, max - min), seen.Order());
    }

    [Fact]
    public void An_empty_integer_range_gives_its_minimum_and_float_ranges_stay_inside_both_ends()
    {
        Assert.Equal(4, SeedRandom.Range(4, 4));
        Assert.Equal(4, SeedRandom.Range(4, 1));
        SeedRandom.InitState(2);
        for (int i = 0; i < 1000; i++) Assert.InRange(SeedRandom.Range(-1f, 1f), -1f, 1f);
        Assert.Equal(3f, SeedRandom.Range(3f, 3f));
    }
}
