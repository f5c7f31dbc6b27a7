using Kestrix.Engine;

namespace Kestrix.Engine.Tests.Core;

public class SortTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(16)] // the last length sorted by insertion
    [InlineData(17)]
    [InlineData(500)]
    public void The_sort_puts_any_order_in_ascending_order(int n)
    {
        var rng = new Random(n);
        var values = Enumerable.Range(0, n).Select(_ => rng.Next(1000)).ToArray();
        var a = values.Concat(new[] { -1, -2 }).ToArray(); // entries past n stay where they are
        Sort.Ascending(a, n);
        Assert.Equal(values.OrderBy(v => v), a.Take(n));
        Assert.Equal(new[] { -1, -2 }, a.Skip(n));
    }
}
