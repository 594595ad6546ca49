/*
 * Notes the entry to Main first, then returns RunCommandLine's exit code.
 */
namespace Tiptoe.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Tiptoe.Engine.StartupTimes.MainEntered();
        return DesktopApp.RunCommandLine(args);
    }
}
