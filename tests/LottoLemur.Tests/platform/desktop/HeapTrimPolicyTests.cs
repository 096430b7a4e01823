using LottoLemur.Platform.Desktop;

namespace LottoLemur.Tests.Platform.Desktop;

public sealed class HeapTrimPolicyTests
{
    private const long MiB = 1024 * 1024;

    // Free bytes the heap reports at each look, after a trim that left 10 MiB free; whether the last look trims.
    [Theory]
    [InlineData(new long[] { 10 }, false)]            // nothing freed since
    [InlineData(new long[] { 11 }, false)]            // freed less than the threshold
    [InlineData(new long[] { 12 }, true)]             // freed the threshold
    [InlineData(new long[] { 4, 6 }, true)]           // free blocks used again, then as much freed again
    [InlineData(new long[] { 4, 11 }, true)]          // ... even though the total is still near the mark
    [InlineData(new long[] { 4, 5 }, false)]          // ... but less than the threshold
    [InlineData(new long[] { 11, 11, 11 }, false)]    // a steady heap is never trimmed
    public void A_trim_is_due_once_the_threshold_was_freed_since_the_heap_was_last_lowest(long[] looks, bool trims)
    {
        var policy = new HeapTrimPolicy(2 * MiB, 10 * MiB);
        bool last = false;
        foreach (var free in looks) last = policy.ShouldTrim(free * MiB);
        Assert.Equal(trims, last);
    }

    [Fact]
    public void After_a_trim_the_free_bytes_then_are_the_new_mark()
    {
        var policy = new HeapTrimPolicy(2 * MiB, 10 * MiB);
        Assert.True(policy.ShouldTrim(14 * MiB));
        policy.Trimmed(14 * MiB);
        Assert.False(policy.ShouldTrim(15 * MiB));
        Assert.True(policy.ShouldTrim(16 * MiB));
    }
}
