namespace Tiptoe.Tests.Desktop;

/// <summary>The build's own rules: a version the game's version check could not read as a number is refused, and publish switches from the command line build.</summary>
public sealed class BuildVersionTests
{
    /// <summary>
    /// A publish switch given on the command line reaches every project of the build, the compiler's own
    /// generator too; the generator keeps its own value, or <c>dotnet publish -p:PublishAot=true</c> fails (NETSDK1207).
    /// </summary>
    [Theory]
    [InlineData("PublishAot")]
    [InlineData("PublishTrimmed")]
    [InlineData("PublishSingleFile")]
    [InlineData("PublishReadyToRun")]
    public async Task A_publish_switch_from_the_command_line_leaves_the_code_generator_as_it_is(string property)
    {
        var (exitCode, said) = await BuildTool.RunAsync("msbuild", "src/Tiptoe.Engine.CopyPlans/Tiptoe.Engine.CopyPlans.csproj", "-nologo",
            $"-getProperty:{property}", $"-p:{property}=true", "-p:RuntimeIdentifier=linux-x64");
        Assert.True(exitCode == 0, said);
        Assert.Equal("false", said.Trim());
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
        var (exitCode, said) = await BuildTool.RunAsync("msbuild", "src/Tiptoe.Desktop/Tiptoe.Desktop.csproj", "-t:CheckVersionIsANumber", "-nologo", "-v:q", $"-p:Version={version}");
        if (accepted)
        {
            Assert.True(exitCode == 0, said);
        }
        else
        {
            Assert.NotEqual(0, exitCode);
            Assert.Contains($"The version '{version}' is not a decimal number such as 1.2", said);
        }
    }
}
