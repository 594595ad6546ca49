namespace Tiptoe.Desktop;

public static class Program
{
    public static int Main(string[] args) => DesktopApp.RunCommandLine(args);
}
