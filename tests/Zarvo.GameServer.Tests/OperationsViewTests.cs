/*
 * Checks the two outputs an operator reads: the metrics page and the log on standard output. The
 * metrics tests scrape a test server with and without the bearer key, after causing a stored
 * result and a refusal for the page to show. The log test starts the server's own assembly as a
 * separate dotnet process, because its subject is what the program writes to its real output, and
 * parses the first line as JSON.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Zarvo.GameServer.Tests;

/// <summary>What operators see of a running server: its figures for a scraper with the key, and logs one JSON object a line.</summary>
public sealed class OperationsViewTests
{
    [Fact]
    public async Task Metrics_are_answered_to_the_scraper_with_the_key_only()
    {
        await using var server = await TestServer.StartAsync(s => s.MetricsKey = "scrape-key");
        var anna = await server.RegisterAsync("Anna");
        Assert.True((await server.SendResultAsync(anna, "g1", [1])).Ok);
        // This call with an unknown token causes the refusal whose reason label is looked for in
        // the scraped text.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.GetAsync("users/updateUser", "made-up")).Status);

        async Task<(HttpStatusCode Status, string Text)> ScrapeAsync(string? key)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.Server.BaseAddress, "metrics"));
            if (key is not null)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
            using var answer = await server.Http.SendAsync(request);
            return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
        }
        // A missing and a wrong key get the same 404 as a server without metrics, so the answer
        // does not show that the path exists.
        Assert.Equal(HttpStatusCode.NotFound, (await ScrapeAsync(null)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await ScrapeAsync("wrong-key")).Status);
        var scraped = await ScrapeAsync("scrape-key");
        Assert.Equal(HttpStatusCode.OK, scraped.Status);
        foreach (var figure in new[] { "zarvo_results_stored", "zarvo_refusals", "reason=\"Unauthorized\"", "http_server_request_duration_seconds", "http_route=" })
            Assert.Contains(figure, scraped.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_a_key_there_is_no_metrics_path()
    {
        await using var server = await TestServer.StartAsync();
        using var answer = await server.Http.GetAsync(new Uri(server.Server.BaseAddress, "metrics"));
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }

    [Fact]
    public async Task The_program_logs_one_json_object_a_line()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zarvo-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zarvo.GameServer.dll"));
        info.ArgumentList.Add("--urls");
        info.ArgumentList.Add("http://127.0.0.1:0");
        // Settings inherited from the machine would change the run, so they are removed first;
        // ToList copies the keys because the loop removes from the collection it would otherwise
        // be reading.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("Zarvo__", StringComparison.Ordinal) || k.StartsWith("Logging__", StringComparison.Ordinal)).ToList())
            info.Environment.Remove(key);
        info.Environment["Zarvo__SigningKey"] = "operator-key";
        info.Environment["Zarvo__DataFolder"] = folder;
        info.Environment["Zarvo__EventTimes"] = "";
        info.Environment["Logging__LogLevel__Default"] = "Information";
        using var process = Process.Start(info)!;
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // ReadLineAsync gives null if the program ends without output, and the token stops the
            // wait after 60 seconds if it stays silent.
            var line = await process.StandardOutput.ReadLineAsync(limit.Token);
            Assert.NotNull(line);
            using var entry = JsonDocument.Parse(line);
            Assert.True(entry.RootElement.TryGetProperty("Message", out _), line);
        }
        finally
        {
            // The process must be gone before its data folder is deleted, since files it holds
            // open can make the deletion fail.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}
