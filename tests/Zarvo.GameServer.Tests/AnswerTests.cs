/*
 * Puts names that contain the word error through Answers.Serialize, then checks that the bytes
 * hold no lower-case "error" and that parsing them gives back the same strings.
 */
using System.Text;
using System.Text.Json;
using Zarvo.GameServer.Http;

namespace Zarvo.GameServer.Tests;

/// <summary>The escaping that keeps "error" out of successful answers must not change what the JSON says.</summary>
public sealed class AnswerTests
{
    /// <summary>
    /// The last case is a backslash followed by u0065rror as plain text; it must come back that way
    /// and not turn into the word error.
    /// </summary>
    [Theory]
    [InlineData("terror")]
    [InlineData("error")]
    [InlineData("errorerror")]
    [InlineData("eerrorr")]
    [InlineData("\\error")]
    [InlineData("\\\\error\\")]
    [InlineData("\"error\"")]
    [InlineData("Error ERROR error")]
    [InlineData("fejl æøå error ✓")]
    [InlineData("\\u0065rror")]
    public void Escaped_answer_reads_back_the_same_and_holds_no_error(string name)
    {
        // The word is also a property name here, so keys need the escaping as much as values do.
        var bytes = Answers.Serialize(new { username = name, error = name, nested = new[] { new { text = name } } });
        var text = Encoding.UTF8.GetString(bytes);
        Assert.DoesNotContain("error", text, StringComparison.Ordinal);
        using var document = JsonDocument.Parse(bytes);
        Assert.Equal(name, document.RootElement.GetProperty("username").GetString());
        Assert.Equal(name, document.RootElement.GetProperty("error").GetString());
        Assert.Equal(name, document.RootElement.GetProperty("nested")[0].GetProperty("text").GetString());
    }
}
