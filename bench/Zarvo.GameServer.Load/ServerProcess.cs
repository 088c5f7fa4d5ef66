using System.Collections.Concurrent;
using System.Diagnostics;

/// <summary>One server under test, as a child process that can be killed and started again on the same data.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Dictionary<string, string> environment;
    private readonly string? cpus;
    private Process? process;
    private TimeSpan usedBefore;

    // With cpus set, the server runs under taskset on only those processors.
    public ServerProcess(string name, int port, Dictionary<string, string> environment, string? cpus)
    {
        Name = name;
        Port = port;
        this.environment = environment;
        this.cpus = cpus;
    }

    public string Name { get; }

    public int Port { get; }

    public Uri Api => new($"http://127.0.0.1:{Port}/api/");

    /// <summary>The server's log lines about closing events, as they came.</summary>
    public ConcurrentQueue<string> ServerLines { get; } = new();

    /// <summary>Processor time used by every process of this server started so far.</summary>
    public TimeSpan ProcessorTime => usedBefore + (process is { HasExited: false } ? process.TotalProcessorTime : TimeSpan.Zero);

    public async Task StartAsync(HttpClient http)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Zarvo.GameServer.dll");
        var info = new ProcessStartInfo(cpus is null ? "dotnet" : "taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (cpus is not null)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cpus);
            info.ArgumentList.Add("dotnet");
        }
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("--urls");
        info.ArgumentList.Add($"http://127.0.0.1:{Port}");
        foreach (var (key, value) in environment)
            info.Environment[key] = value;
        process = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        // The console log writes a line with the category, then the message indented on the next.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("Closed event", StringComparison.Ordinal) == true)
                ServerLines.Enqueue(e.Data.Trim());
            else if (e.Data?.Contains("fail:", StringComparison.Ordinal) == true || e.Data?.Contains("crit:", StringComparison.Ordinal) == true)
                Console.Error.WriteLine($"{Name}: {e.Data}");
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                Console.Error.WriteLine($"{Name}: {e.Data}");
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        for (var attempt = 0; attempt < 300; attempt++)
        {
            try
            {
                using var answer = await http.GetAsync(new Uri($"http://127.0.0.1:{Port}/healthz"));
                if (answer.IsSuccessStatusCode)
                    return;
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            if (process.HasExited)
                throw new InvalidOperationException($"the server {Name} exited at start-up");
            await Task.Delay(100);
        }
        throw new InvalidOperationException($"the server {Name} did not answer within 30 seconds");
    }

    /// <summary>Kills the server at once, as a power cut or an out-of-memory kill would.</summary>
    public void Kill()
    {
        if (process is null)
            return;
        usedBefore += process.TotalProcessorTime;
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
        process = null;
    }

    public void Dispose() => Kill();
}
