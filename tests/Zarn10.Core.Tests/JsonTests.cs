/*
 * Reads an empty JSON array and expects a list back.
 */
namespace Zarn10.Core.Tests;

public class JsonTests
{
    [Fact]
    public void Placeholder() => Assert.Equal(JsonKind.List, Json.Read("[]").Kind);
}
