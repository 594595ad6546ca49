using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Tiptoe.Desktop.Levels;

public static partial class CheckLevels
{
    /// <summary>What one level's check gives the report: its row, whether it passed and whether it left replays.</summary>
    public readonly record struct Outcome(string Line, bool Passed, bool WroteReplays);

    // A worker's answer starts with this, so that anything else the program prints on its way is told apart.
    private const string AnswerMark = "\u0001row\t";

    /// <summary>
    /// The game's singletons are static, so one process plays one level at a time. Levels are shared out among
    /// child processes of this same program, each handed the next file as it finishes one (the slow levels do
    /// not hold up a fixed share), and the report is put back in the order of the files.
    /// </summary>
    private static IEnumerable<Outcome> InWorkers(IReadOnlyList<string> files, int seeds, string replayFolder, int jobs)
    {
        var results = new Outcome?[files.Count];
        // Files whose worker could not be started at all (no runtime to run it, say): checked here instead.
        var here = new bool[files.Count];
        int next = 0, running = jobs;
        var gate = new object();
        var threads = new List<Thread>();
        for (int j = 0; j < jobs; j++)
        {
            var thread = new Thread(() =>
            {
                Worker? worker = null;
                try
                {
                    while (true)
                    {
                        int i;
                        lock (gate)
                        {
                            if (next >= files.Count) break;
                            i = next++;
                        }
                        if (worker == null)
                        {
                            try { worker = Worker.Start(seeds, replayFolder); }
                            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
                            {
                                lock (gate)
                                {
                                    here[i] = true;
                                    Monitor.PulseAll(gate);
                                }
                                break;
                            }
                        }
                        Outcome outcome;
                        try { outcome = worker.Check(files[i]); }
                        catch (IOException)
                        {
                            // The file that took its worker down is reported as such; a fresh worker takes the next one.
                            int code = worker.Stop();
                            worker = null;
                            var why = $"the check of this file ended its process (exit code {code.ToString(CultureInfo.InvariantCulture)})";
                            outcome = new Outcome(Format(new Row(Path.GetFileName(files[i]), [], "-", why, []), seeds), false, false);
                        }
                        lock (gate)
                        {
                            results[i] = outcome;
                            Monitor.PulseAll(gate);
                        }
                    }
                }
                finally
                {
                    worker?.Stop();
                    lock (gate)
                    {
                        running--;
                        Monitor.PulseAll(gate);
                    }
                }
            }) { IsBackground = true, Name = "check-levels worker " + j.ToString(CultureInfo.InvariantCulture) };
            threads.Add(thread);
            thread.Start();
        }
        for (int i = 0; i < files.Count; i++)
        {
            Outcome o;
            bool mine;
            lock (gate)
            {
                while (results[i] == null && !here[i] && !(running == 0 && i >= next)) Monitor.Wait(gate);
                mine = results[i] == null;
                o = results[i] ?? default;
            }
            if (mine)
            {
                var row = Check(files[i], seeds, replayFolder);
                o = new Outcome(Format(row, seeds), row.Passed, row.Replays.Count > 0);
            }
            yield return o;
        }
        foreach (var t in threads) t.Join();
    }

    /// <summary>The worker side: checks each file named on standard input and answers with its row on standard output.</summary>
    private static int Serve(int seeds, string replayFolder, TextReader input, TextWriter output)
    {
        while (input.ReadLine() is { } line)
        {
            var path = Unescape(line);
            var row = Check(path, seeds, replayFolder);
            output.Write(AnswerMark);
            output.Write(row.Passed ? "1\t" : "0\t");
            output.Write(row.Replays.Count > 0 ? "1\t" : "0\t");
            output.WriteLine(Escape(Format(row, seeds)));
            output.Flush();
        }
        return 0;
    }

    private static string Escape(string s) => s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal);

    private static string Unescape(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\' || i + 1 >= s.Length) { sb.Append(s[i]); continue; }
            char n = s[++i];
            sb.Append(n switch { 'n' => '\n', 'r' => '\r', _ => n });
        }
        return sb.ToString();
    }

    /// <summary>One child process of this program in worker mode, fed one file at a time.</summary>
    private sealed class Worker
    {
        private readonly Process process;

        private Worker(Process process) => this.process = process;

        public static Worker Start(int seeds, string replayFolder)
        {
            var psi = StartInfo();
            psi.ArgumentList.Add(Verb);
            psi.ArgumentList.Add(WorkerOption);
            psi.ArgumentList.Add("--seeds");
            psi.ArgumentList.Add(seeds.ToString(CultureInfo.InvariantCulture));
            psi.ArgumentList.Add(ReplaysOption);
            psi.ArgumentList.Add(replayFolder);
            psi.RedirectStandardInput = true;
            psi.RedirectStandardOutput = true;
            psi.UseShellExecute = false;
            psi.StandardInputEncoding = new UTF8Encoding(false);
            psi.StandardOutputEncoding = Encoding.UTF8;
            // A crashing worker is reported by its exit code; a dump of it would only fill the disk.
            psi.Environment["DOTNET_DbgEnableMiniDump"] = "0";
            return new Worker(Process.Start(psi) ?? throw new InvalidOperationException("the worker process did not start"));
        }

        /// <summary>How to start this same program again: the app itself, or the runtime with this assembly.</summary>
        // In a single-file or native build the location is empty, and the program itself is started.
        [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "an empty location is handled")]
        private static ProcessStartInfo StartInfo()
        {
            var self = typeof(CheckLevels).Assembly;
            var host = Environment.ProcessPath ?? "dotnet";
            bool isApp = Assembly.GetEntryAssembly() == self && !Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
            if (isApp || string.IsNullOrEmpty(self.Location)) return new ProcessStartInfo(host);
            // Run as "dotnet Tiptoe.dll" (or from a test host): the runtime that runs us, with our assembly.
            var runtime = Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
                ? host : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            var psi = new ProcessStartInfo(runtime);
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(self.Location);
            return psi;
        }

        /// <summary>The row of one file; throws an <see cref="IOException"/> when the worker ends instead of answering.</summary>
        public Outcome Check(string path)
        {
            process.StandardInput.WriteLine(Escape(path));
            process.StandardInput.Flush();
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (!line.StartsWith(AnswerMark, StringComparison.Ordinal)) continue;
                var parts = line[AnswerMark.Length..].Split('\t', 3);
                if (parts.Length == 3) return new Outcome(Unescape(parts[2]), parts[0] == "1", parts[1] == "1");
            }
            throw new IOException("the worker process ended");
        }

        /// <summary>Closes the worker's input, so it ends, and gives its exit code.</summary>
        public int Stop()
        {
            try { process.StandardInput.Close(); }
            catch (IOException) { }
            if (!process.WaitForExit(10_000)) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            int code = process.ExitCode;
            process.Dispose();
            return code;
        }
    }
}
