/*
 * Confirms that the test assembly loads and its types resolve.
 */
namespace Brinefolk.Engine.Tests;

public class BuildTests
{
    [Fact]
    public void Room_assembly_loads() => Assert.NotNull(typeof(BuildTests).Assembly);
}
