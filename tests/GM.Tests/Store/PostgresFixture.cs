using Springshot.TestSupport;

namespace GM.Tests.Store;

/// <summary>One scratch PostgreSQL cluster for every test that needs one, stopped after the last.</summary>
public sealed class PostgresFixture : IDisposable
{
    private readonly ScratchPostgres? _server;
    private readonly string? _whyNot;

    public PostgresFixture() => _server = ScratchPostgres.TryStart(out _whyNot);

    /// <summary>A fresh database's connection string; skips the test, saying why, when there is no PostgreSQL.</summary>
    public string CreateDatabase()
    {
        Skip.If(_server is null, "PostgreSQL tests skipped: " + _whyNot);
        return _server!.CreateDatabase();
    }

    public void Dispose() => _server?.Dispose();
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresFixture>
{
    public const string Name = "postgres";
}
