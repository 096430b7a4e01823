using LottoLemur.Platform.Desktop;

namespace LottoLemur.Tests.Platform.Desktop;

/// <summary>The mix of two pictures by a glow's alpha is the rounded blend of every byte, whatever the length.</summary>
public sealed class FadeMixTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(127)]
    [InlineData(128)]
    [InlineData(254)]
    [InlineData(255)]
    public void Every_byte_is_the_rounded_blend_of_both(byte amount)
    {
        var random = new Random(amount);
        // Lengths on both sides of the vector width, and the extremes of both bytes.
        foreach (int length in new[] { 0, 1, 15, 16, 17, 31, 32, 33, 64, 100, 257 })
        {
            var from = new byte[length];
            var to = new byte[length];
            random.NextBytes(from);
            random.NextBytes(to);
            if (length > 1) (from[0], to[0], from[1], to[1]) = (0, 255, 255, 0);
            var into = new byte[length];
            FadeMix.Mix(from, to, amount, into);
            for (int i = 0; i < length; i++)
            {
                int expected = (int)Math.Round((from[i] * (255 - amount) + to[i] * amount) / 255.0, MidpointRounding.AwayFromZero);
                Assert.True(expected == into[i], $"byte {i} of {length}: {from[i]} to {to[i]} by {amount} gave {into[i]}, not {expected}");
            }
        }
    }

    [Fact]
    public void None_of_the_second_is_the_first_and_all_of_it_is_the_second()
    {
        var from = Enumerable.Range(0, 70).Select(i => (byte)(i * 3)).ToArray();
        var to = from.Select(b => (byte)(255 - b)).ToArray();
        var into = new byte[70];
        FadeMix.Mix(from, to, 0, into);
        Assert.Equal(from, into);
        FadeMix.Mix(from, to, 255, into);
        Assert.Equal(to, into);
    }
}
