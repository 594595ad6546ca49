/*
 * Gives the level-file install step an empty body, so running it changes nothing.
 */
namespace Tiptoe.Desktop;

public static partial class DesktopServices
{
    static partial void InstallLevelFile(Context context) { }
}
