using Intercity.Content.World;

namespace Intercity.Tests.World;

public class WorldValidationTests
{
    [Fact]
    public void The_real_world_has_no_errors()
    {
        var errors = WorldValidation.Validate(WorldGen.World);
        Assert.True(errors.Count == 0, string.Join("\n", errors.Take(40)));
    }
}
