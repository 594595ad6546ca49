using System.Globalization;
using Tiptoe.Soak;

// Plays the whole game headless with the desktop's own services, cycle after cycle, and says whether
// anything piles up: levels won and lost, errors logged, and the world and the heap at each cycle's level 1.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
SoakOptions options;
try
{
    options = SoakOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(SoakOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(SoakOptions.Usage);
    return 0;
}
var result = SoakRun.Play(options, Console.Out);
Console.WriteLine(result.Summary);
return result.MeetsGoal ? 0 : 1;
