using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tiptoe.Engine;

/// <summary>
/// Compiles the game's own code ahead, on whatever thread calls it. A build compiled as it runs (the one
/// <c>dotnet run</c> makes) otherwise compiles each method the first time it is called, and the frame that
/// first builds, starts and draws a level calls several hundred: 20-30 ms of compiling in one frame. Run on a
/// worker while the splash shows, it leaves that frame its own work only. A build compiled ahead of time
/// has nothing to compile, and a trimmed one may lack members: both are fine, as nothing is asked of a
/// method that is not there.
/// </summary>
public static class CompileAhead
{
    /// <summary>What was compiled ahead, and how long it took: said as "Compiled N methods ahead in M ms".</summary>
    public readonly record struct Done(int Methods, TimeSpan Took)
    {
        public string Line => $"Compiled {Methods} methods ahead in {Took.TotalMilliseconds:0} ms";
    }

    /// <summary>
    /// Compiles every method of <paramref name="assemblies"/> that can be compiled without knowing its type
    /// arguments, as <see cref="Types"/> does.
    /// </summary>
    public static Done Assemblies(params Assembly[] assemblies) =>
        RuntimeFeature.IsDynamicCodeCompiled ? Types(assemblies.SelectMany(TypesOf).ToArray()) : default;

    /// <summary>
    /// Compiles the methods and constructors declared by <paramref name="types"/> (not those that need type
    /// arguments; static constructors are not called, though compiling may run a type's field initialisers
    /// early, on this thread: the game's own compute constants and touch no world). Nothing is logged here: the
    /// caller says <see cref="Done.Line"/> where it suits, as a worker that outlives the game must not write
    /// after its last line. Compiles nothing in a build with nothing to compile.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Only the members that are there are compiled: a trimmed build skips what was trimmed away.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only the members that are there are compiled: a trimmed build skips what was trimmed away.")]
    public static Done Types(params Type[] types)
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return default;
        long started = Stopwatch.GetTimestamp();
        int compiled = 0;
        const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
                                      | BindingFlags.Instance | BindingFlags.Static;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || type.IsInterface) continue;
            foreach (var method in type.GetMethods(Declared))
                if (!method.IsAbstract && !method.ContainsGenericParameters && Prepare(method.MethodHandle)) compiled++;
            foreach (var constructor in type.GetConstructors(Declared))
                if (!constructor.IsStatic && Prepare(constructor.MethodHandle)) compiled++;
        }
        return new Done(compiled, Stopwatch.GetElapsedTime(started));
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only the types that are there are compiled: a trimmed build skips what was trimmed away.")]
    private static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>().ToArray(); }
    }

    private static bool Prepare(RuntimeMethodHandle method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method);
            return true;
        }
        catch (Exception)
        {
            // A method the runtime cannot compile on its own (a native entry point, a special signature)
            // is compiled when first called, as it would have been.
            return false;
        }
    }
}
