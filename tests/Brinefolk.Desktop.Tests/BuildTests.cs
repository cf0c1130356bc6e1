/*
 * Checks only that this test assembly loads, through a type it contains.
 */
namespace Brinefolk.Desktop.Tests;

public class BuildTests
{
    [Fact]
    public void Room_assembly_loads() => Assert.NotNull(typeof(BuildTests).Assembly);
}
