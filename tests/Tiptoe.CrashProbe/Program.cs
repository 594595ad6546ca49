using Tiptoe.Content;
using Tiptoe.Desktop;
using Tiptoe.Engine;
using Tiptoe.Services;

// usage: Tiptoe.CrashProbe CRASH-FOLDER
// Runs a headless world whose scene holds the crash-reporting object, waits until the check has made the
// reports available, then throws an exception nobody catches.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Tiptoe.CrashProbe CRASH-FOLDER");
    return 2;
}

var reports = new CrashReportsFolder(args[0], "probe");
var scenes = new SceneRegistry().Add("Probe", b => CrashObjects.Create(b));
using (var host = new HeadlessHost(scenes, new HeadlessOptions { Configure = rt => rt.Services.Set<ICrashReporting>(reports) }))
{
    if (!host.Until(() => reports.IsListening, 20))
    {
        Console.Error.WriteLine("crash reporting never became available: " + string.Join(" | ", host.LogRecorder.Lines));
        return 3;
    }
}
Console.Out.WriteLine("crash reporting is available; falling over now");
throw new InvalidOperationException("The crash probe fell over on purpose");
