/*
 * Ties the tests to the desktop program by its assembly name.
 */
namespace Karvex.Tests;

public class SmokeTests
{
    [Fact]
    public void Builds() => Assert.True(typeof(Karvex.Desktop.Program).Assembly.GetName().Name == "Karvex.Desktop");
}
