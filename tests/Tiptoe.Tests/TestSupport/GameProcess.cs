using System.Diagnostics;

namespace Tiptoe.Tests;

/// <summary>The desktop game run as a program of its own, as a player starts it: exit code and both outputs.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        /// <summary>The id the process ran under.</summary>
        public int ProcessId { get; init; }

        public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <param name="args">The game's command line.</param>
    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    /// <param name="timeout">Longest the game may run (90 s by default) before a <see cref="TimeoutException"/>.</param>
    public static Task<Result> RunAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment, TimeSpan? timeout = null) =>
        RunBuiltAsync("Tiptoe.dll", "the game", args, environment, timeout);

    /// <summary>
    /// Runs a program built next to the tests (<paramref name="dll"/>, called <paramref name="what"/> in the
    /// messages) the same way, without the runtime's own crash dump.
    /// </summary>
    public static async Task<Result> RunBuiltAsync(string dll, string what, IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment, TimeSpan? timeout = null)
    {
        var psi = StartInfo(dll, what, args, environment);
        using var process = Process.Start(psi)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(90));
        try
        {
            await process.WaitForExitAsync(deadline.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{what} did not end within {(timeout ?? TimeSpan.FromSeconds(90)).TotalSeconds} s");
        }
        return new Result(process.ExitCode, await stdout, await stderr) { ProcessId = process.Id };
    }

    /// <summary>How a program built next to the tests is started: through the same dotnet, both outputs read, no crash dump.</summary>
    public static ProcessStartInfo StartInfo(string dll, string what, IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment)
    {
        var game = Path.Combine(AppContext.BaseDirectory, dll);
        Assert.True(File.Exists(game), $"{what} is not built next to the tests ({game})");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        foreach (var (name, value) in environment)
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        return psi;
    }
}
