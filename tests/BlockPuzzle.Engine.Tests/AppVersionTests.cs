/*
 * Checks that AppVersion.Parse splits a build's version text at the plus sign into a number and an
 * optional commit.
 */
using BlockPuzzle.Engine.Platform;

namespace BlockPuzzle.Engine.Tests;

public class AppVersionTests
{
    /// <summary>
    /// A 40-digit commit is cut to its first 12 digits, a shorter one stays whole, and a suffix
    /// that is no commit gives null.
    /// </summary>
    [Theory]
    [InlineData("1.2.0+0123456789abcdef0123456789abcdef01234567", "1.2.0", "0123456789ab")]
    [InlineData("1.2.0+abc1234", "1.2.0", "abc1234")]
    [InlineData("1.2.0", "1.2.0", null)]
    [InlineData("1.2.0+", "1.2.0", null)]
    [InlineData("1.2.0+not-a-commit", "1.2.0", null)]
    [InlineData(null, "0.0.0", null)]
    [InlineData("", "0.0.0", null)]
    public void The_builds_version_is_split_into_number_and_commit(string? informational, string number, string? commit) =>
        Assert.Equal((number, commit), AppVersion.Parse(informational));
}
