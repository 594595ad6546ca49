using System.Diagnostics;

namespace Tiptoe.Tests;

/// <summary>The repository's own build asked a question (dotnet msbuild ...), as a maintainer would ask it.</summary>
public static class BuildTool
{
    /// <summary>The repository the tests were built from, or null when they run outside it.</summary>
    public static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tiptoe.slnx"))) return dir.FullName;
        return null;
    }

    /// <summary>Runs <c>dotnet ARGS</c> in the repository; returns its exit code and everything it said.</summary>
    public static async Task<(int ExitCode, string Said)> RunAsync(params string[] args)
    {
        var root = RepositoryRoot();
        Assert.True(root != null, "the tests run outside the repository, so its build cannot be asked");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = root,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(deadline.Token);
        return (process.ExitCode, await output + await errors);
    }
}
