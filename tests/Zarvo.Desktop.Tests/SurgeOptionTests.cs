/*
 * Checks how GameOptions.Parse reads the two surge options: accepted arguments come back as
 * nullable values, and refused ones must throw a FormatException whose message is not blank.
 */
namespace Zarvo.Desktop.Tests;

public class SurgeOptionTests
{
    /// <summary>
    /// Both ends of the accepted ranges are here, in either order; null means an option was not
    /// given, which is not the same as a start of 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--surge-in", "2" }, 2.0, null)]
    [InlineData(new[] { "--surge-in", "0", "--surge-minutes", "5" }, 0.0, 5)]
    [InlineData(new[] { "--surge-minutes", "1440", "--surge-in", "10080" }, 10080.0, 1440)]
    [InlineData(new[] { "--surge-in", "0.5", "--surge-minutes", "1" }, 0.5, 1)]
    [InlineData(new[] { "--tempo", "2" }, null, null)]
    public void A_surge_to_try_is_read_from_the_command_line(string[] args, double? surgeIn, int? surgeMinutes)
    {
        var options = GameOptions.Parse(args);

        Assert.Equal((surgeIn, surgeMinutes), (options.SurgeIn, options.SurgeMinutes));
    }

    /// <summary>
    /// 1e3 would be within range as a number, so it is refused for its notation.
    /// </summary>
    [Theory]
    [InlineData("--surge-in", "-1")]
    [InlineData("--surge-in", "soon")]
    [InlineData("--surge-in", "10081")]
    [InlineData("--surge-in", "1e3")]
    [InlineData("--surge-in", "NaN")]
    [InlineData("--surge-in", "2", "--surge-minutes", "0")]
    [InlineData("--surge-in", "2", "--surge-minutes", "1441")]
    [InlineData("--surge-minutes", "5")]
    [InlineData("--surge-in", "2", "--server", "http://127.0.0.1:5080/api/")]
    [InlineData("--surge-in")]
    public void A_surge_that_cannot_be_had_is_refused_with_a_message(params string[] args) =>
        Assert.False(string.IsNullOrWhiteSpace(Assert.Throws<FormatException>(() => GameOptions.Parse(args)).Message));
}
