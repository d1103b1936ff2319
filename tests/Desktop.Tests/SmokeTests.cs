/*
 * Holds one always-passing test, which shows the test assembly loads.
 */
namespace ElementHeist.Desktop.Tests;

public class SmokeTests
{
    [Fact]
    public void ProjectLoads() => Assert.True(true);
}
