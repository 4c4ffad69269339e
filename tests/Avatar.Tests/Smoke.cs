/*
 * Passes whenever the test project compiles and its tests can run.
 */
namespace Avatar.Tests;

public class Smoke
{
    [Fact]
    public void Project_builds() => Assert.True(true);
}
