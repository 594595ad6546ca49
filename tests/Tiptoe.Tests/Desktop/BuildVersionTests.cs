/*
 * Runs the desktop project's CheckVersionIsANumber target in a child dotnet process, once for each
 * version string, and checks the exit code and, for a refusal, the message. It needs the source
 * tree and a dotnet host at run time, so the repository root is looked up first.
 */
using System.Diagnostics;

namespace Tiptoe.Tests.Desktop;

/// <summary>The build refuses a version the game's own version check could not read as a number.</summary>
public sealed class BuildVersionTests
{
    private static string? RepositoryRoot()
    {
        // Climbs from the test output folder to its parents until one holds Tiptoe.slnx; past the
        // top of the drive the result is null.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tiptoe.slnx"))) return dir.FullName;
        return null;
    }

    [Theory]
    [InlineData("1.0", true)]
    [InlineData("2", true)]
    [InlineData("1.25", true)]
    [InlineData("1.3.1", false)]
    [InlineData("1.0-beta", false)]
    [InlineData("v1.2", false)]
    [InlineData("1.2a", false)]
    public async Task A_version_that_is_not_a_decimal_number_fails_the_build_saying_why(string version, bool accepted)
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
        foreach (var a in new[] { "msbuild", "src/Tiptoe.Desktop/Tiptoe.Desktop.csproj", "-t:CheckVersionIsANumber", "-nologo", "-v:q", $"-p:Version={version}" })
            psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        // Both streams are read while the process runs. Waiting for the exit first could hang, as
        // a child blocks once a pipe is full.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // After two minutes the wait is cancelled and throws, so a stuck build fails the test.
        using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(deadline.Token);
        var said = await output + await errors;
        if (accepted)
        {
            Assert.True(process.ExitCode == 0, said);
        }
        else
        {
            Assert.NotEqual(0, process.ExitCode);
            Assert.Contains($"The version '{version}' is not a decimal number such as 1.2", said);
        }
    }
}
