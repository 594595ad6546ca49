/*
 * Makes two startup calls, then returns DesktopApp's exit code for the arguments.
 */
namespace Tiptoe.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Tiptoe.Engine.StartupTimes.MainEntered();
        WindowsConsole.AttachToParent();
        return DesktopApp.RunCommandLine(args);
    }
}
