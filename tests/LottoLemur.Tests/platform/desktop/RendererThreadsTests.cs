/*
 * Checks RendererThreads.Limit with environment variables of random names, so that neither test
 * touches a setting the process really uses or one set by the other test.
 */
using LottoLemur.Platform.Desktop;

namespace LottoLemur.Tests.Platform.Desktop;

/// <summary>The renderer's thread limit reaches the environment native code reads, and never replaces the user's own.</summary>
public sealed class RendererThreadsTests
{
    [Fact]
    public void The_limit_is_set_where_the_driver_reads_it()
    {
        var variable = "LL_TEST_THREADS_" + Guid.NewGuid().ToString("N");
        RendererThreads.Limit(variable);
        var value = RendererThreads.NativeValue(variable);
        Assert.NotNull(value);
        Assert.InRange(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture), 1, RendererThreads.Most);
    }

    [Fact]
    public void A_value_the_user_set_is_kept()
    {
        var variable = "LL_TEST_THREADS_" + Guid.NewGuid().ToString("N");
        Environment.SetEnvironmentVariable(variable, "12");
        try
        {
            RendererThreads.Limit(variable);
            // On Unix, .NET keeps its own copy of the environment, so the value set above does not
            // show in the native one. Null here means that Limit wrote nothing over it.
            Assert.Null(RendererThreads.NativeValue(variable));
            Assert.Equal("12", Environment.GetEnvironmentVariable(variable));
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, null);
        }
    }
}
