using Wheelie.Server.Testing;

namespace Wheelie.Server.Tests;

/// <summary>The databases the tests run the server on: SQLite always, PostgreSQL when
/// <see cref="ServerProcess.PostgresVariable"/> names a server (CI starts one; an unreachable one fails the tests).</summary>
public static class Databases
{
    public static TheoryData<string> All()
    {
        var d = new TheoryData<string> { "sqlite" };
        if (ServerProcess.PostgresAdmin != null) d.Add("postgresql");
        return d;
    }
}
