namespace Wheelie.Platform.Tests;

/// <summary>A time factor the tests put in force to run the host at a chosen scale.</summary>
internal static class TestClock
{
    public static readonly TimeFactor Factor = new("test");
}
