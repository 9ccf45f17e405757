/*
 * Checks that the server assembly loads under its expected name.
 */
namespace Karvex.Server.Tests;

public class SmokeTests
{
    [Fact]
    public void Builds() => Assert.Equal("Karvex.Server", typeof(Karvex.Server.Program).Assembly.GetName().Name);
}
