using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Content;

/// <summary>The scene object that starts crash reporting; a scene that holds it checks the client once per load.</summary>
public static class CrashObjects
{
    public static SceneObject Create(SceneBuilder b)
    {
        var o = b.Create("CrashReporting");
        o.AddComponent<CrashReportingInit>();
        return o;
    }
}
