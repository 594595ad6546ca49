namespace Tiptoe.Fuzz;

/// <summary>
/// One reader of outside input: its seed inputs and how one input goes through it. <see cref="Run"/> lets
/// the documented failures of the reader pass quietly and throws whatever else comes out: an escape.
/// </summary>
public sealed class Reader
{
    public Reader(string name, Func<IReadOnlyList<byte[]>> seeds, Action<byte[]> run, Func<Exception, bool> documented, Func<byte[], byte[]>? repair = null)
    {
        Name = name;
        Repair = repair;
        this.seeds = seeds;
        this.run = run;
        this.documented = documented;
    }

    private readonly Func<IReadOnlyList<byte[]>> seeds;
    private readonly Action<byte[]> run;
    private readonly Func<Exception, bool> documented;
    private IReadOnlyList<byte[]>? seedCache;

    public string Name { get; }

    /// <summary>
    /// Mends what a format checks first (such as checksums), so that half the mutated inputs get past that
    /// check and reach the code behind it; null when the format has nothing of the kind.
    /// </summary>
    public Func<byte[], byte[]>? Repair { get; }

    /// <summary>Good inputs to mutate: the game's own files of this kind.</summary>
    public IReadOnlyList<byte[]> Seeds => seedCache ??= seeds();

    /// <summary>Null when the input was read or refused the documented way; otherwise the exception that escaped.</summary>
    public Exception? Run(byte[] input)
    {
        try
        {
            run(input);
            return null;
        }
        catch (Exception e) when (documented(e))
        {
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    /// <summary>What makes two escapes the same fault: the exception's type and the first frame of the game's code it came from.</summary>
    public static string Signature(Exception e)
    {
        var trace = new System.Diagnostics.StackTrace(e, fNeedFileInfo: false);
        foreach (var frame in trace.GetFrames())
        {
            var method = frame.GetMethod();
            var type = method?.DeclaringType;
            if (type?.Namespace?.StartsWith("Tiptoe.", StringComparison.Ordinal) == true && type.Namespace != "Tiptoe.Fuzz")
                return $"{e.GetType().Name} in {type.Name}.{method!.Name}";
        }
        return e.GetType().Name;
    }
}
