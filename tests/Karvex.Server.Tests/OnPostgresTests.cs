namespace Karvex.Server.Tests;

// The core's account, identity and social tests once more with the accounts on PostgreSQL.

[Collection("postgres")]
[Trait("Tier", "process")]
public sealed class AccountTestsOnPostgres(PostgresFixture pg) : AccountTests(pg.Server.NewDatabase());

[Collection("postgres")]
[Trait("Tier", "process")]
public sealed class IdentityTestsOnPostgres(PostgresFixture pg) : IdentityTests(pg.Server.NewDatabase());

[Collection("postgres")]
[Trait("Tier", "process")]
public sealed class SocialTestsOnPostgres(PostgresFixture pg) : SocialTests(pg.Server.NewDatabase());
