using System.Security.Cryptography;
using System.Text.Json;
using Tiptoe.Engine;

namespace Tiptoe.Services;

/// <summary>
/// Push messages on a machine without a push service: a registration token issued when the service starts,
/// and messages dropped as JSON files into an inbox folder, each an object with a "from" (the sender) and
/// a "body" text. Files are picked up by a poll, delivered on the main thread, and deleted once a listener
/// has had them; a file that is not a message is moved to the "rejected" folder inside the inbox with a log
/// line. A message that arrives while nobody listens stays in the inbox for the next listener.
/// </summary>
public sealed class PushMessagingInbox : IPushMessaging, IDisposable
{
    /// <summary>Largest message file read; bigger files are rejected.</summary>
    public const int MaxBytes = 16 * 1024;

    /// <summary>Files this young may still be being written; they wait for the next poll.</summary>
    private static readonly TimeSpan SettleTime = TimeSpan.FromMilliseconds(300);

    private readonly Action<Action> toMainThread;
    private readonly HashSet<string> handedOver = new(StringComparer.Ordinal);
    private readonly HashSet<string> stuck = new(StringComparer.Ordinal); // rejected but could not be moved
    private readonly Timer? timer;
    private readonly object scanGate = new();
    private bool unreadable;
    private string? lastFault;
    private EventHandler<TokenReceivedEventArgs>? tokenHandlers;
    private EventHandler<MessageReceivedEventArgs>? messageHandlers;

    /// <param name="folder">The inbox; created when missing.</param>
    /// <param name="toMainThread">Runs work on the game's main thread (the world's post).</param>
    /// <param name="pollEvery">How often the inbox is looked at; null polls only when <see cref="Poll"/> is called.</param>
    /// <param name="keepPolling">Asked before every timed poll; once it says no, polling stops for good (the game has closed).</param>
    public PushMessagingInbox(string folder, Action<Action> toMainThread, TimeSpan? pollEvery = null, Func<bool>? keepPolling = null)
    {
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Folder);
        this.toMainThread = toMainThread;
        Token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
        if (pollEvery is { } every)
        {
            timer = new Timer(_ =>
            {
                try
                {
                    if (keepPolling == null || keepPolling()) Poll();
                    else Dispose();
                }
                catch (Exception e)
                {
                    // Nothing may escape a timer thread: it would end the whole game, and the file that caused
                    // it would do so again at the next start. Said once per kind of failure, not every second.
                    var fault = $"{e.GetType().Name}: {e.Message}";
                    if (fault != lastFault) Log.Error($"The push inbox '{Folder}' could not be looked at: {fault}");
                    lastFault = fault;
                }
            }, null, every, every);
        }
    }

    public string Folder { get; }

    /// <summary>Where files that are not messages are moved.</summary>
    public string RejectedFolder => Path.Combine(Folder, "rejected");

    /// <summary>This installation's registration token. Secret: it is never written to the log.</summary>
    public string Token { get; }

    /// <summary>Every new listener is handed the token (on the main thread), as it would be on registration.</summary>
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            if (value == null) return;
            lock (scanGate) tokenHandlers += value;
            toMainThread(() =>
            {
                bool stillListening;
                lock (scanGate) stillListening = tokenHandlers?.GetInvocationList().Contains(value) == true;
                if (stillListening) value(this, new TokenReceivedEventArgs(Token));
            });
        }
        remove { lock (scanGate) tokenHandlers -= value; }
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add { lock (scanGate) messageHandlers += value; }
        remove { lock (scanGate) messageHandlers -= value; }
    }

    /// <summary>Looks at the inbox once: hands every settled message file to the main thread, rejects the rest.</summary>
    public void Poll()
    {
        if (!Monitor.TryEnter(scanGate)) return; // a scan is already running
        try
        {
            if (messageHandlers == null) return; // messages wait in the inbox until somebody listens
            string[] files;
            try { files = Directory.GetFiles(Folder, "*.json"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Said once, not at every poll, until the inbox can be read again.
                if (!unreadable) Log.Info($"The push inbox '{Folder}' cannot be read: {e.Message}");
                unreadable = true;
                return;
            }
            unreadable = false;
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                if (handedOver.Contains(file) || stuck.Contains(file)) continue;
                FileInfo info;
                try
                {
                    info = new FileInfo(file);
                    if (!info.Exists || DateTime.UtcNow - info.LastWriteTimeUtc < SettleTime) continue;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }

                if (!TryRead(info, out var message, out var problem))
                {
                    if (problem != null) Reject(file, problem);
                    continue;
                }
                handedOver.Add(file);
                toMainThread(() => Deliver(file, message!));
            }
        }
        finally
        {
            Monitor.Exit(scanGate);
        }
    }

    private void Deliver(string file, MessageReceivedEventArgs message)
    {
        EventHandler<MessageReceivedEventArgs>? handlers;
        lock (scanGate)
        {
            handedOver.Remove(file);
            handlers = messageHandlers;
        }
        if (handlers == null) return; // the listener went away meanwhile; the file stays for the next one
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Delivering a message that cannot be removed would repeat it at every poll.
            Log.Info($"The push message '{Path.GetFileName(file)}' cannot be removed from the inbox, so it is not delivered: {e.Message}");
            return;
        }
        handlers(this, message);
    }

    /// <summary>Reads one file; false with a problem for a file that is not a message, false without one to try later.</summary>
    internal static bool TryRead(FileInfo info, out MessageReceivedEventArgs? message, out string? problem)
    {
        message = null;
        problem = null;
        byte[] bytes;
        try { bytes = OutsideFile.ReadAll(info.FullName, MaxBytes); }
        catch (InvalidDataException e)
        {
            problem = e.Message;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        return TryParse(bytes, out message, out problem);
    }

    /// <summary>Makes a message of a file's bytes; false with the reason when they are not one.</summary>
    public static bool TryParse(byte[] bytes, out MessageReceivedEventArgs? message, out string? problem)
    {
        message = null;
        problem = null;
        try
        {
            using var doc = JsonInput.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) problem = "it is not a JSON object";
            else if (!root.TryGetProperty("from", out var from) || from.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(from.GetString()))
                problem = "it has no \"from\" text naming the sender";
            else if (from.GetString()!.Any(char.IsControl))
                problem = "its \"from\" holds control characters";
            else if (!root.TryGetProperty("body", out var body) || body.ValueKind != JsonValueKind.String)
                problem = "it has no \"body\" text";
            else
            {
                message = new MessageReceivedEventArgs(from.GetString()!, body.GetString()!);
                return true;
            }
        }
        catch (JsonException e)
        {
            problem = $"it is not JSON ({e.Message})";
        }
        return false;
    }

    private void Reject(string file, string problem)
    {
        var name = Path.GetFileName(file);
        try
        {
            Directory.CreateDirectory(RejectedFolder);
            var target = Path.Combine(RejectedFolder, name);
            for (int i = 1; File.Exists(target); i++)
                target = Path.Combine(RejectedFolder, $"{Path.GetFileNameWithoutExtension(name)}.{i}{Path.GetExtension(name)}");
            File.Move(file, target);
            Log.Info($"The push message '{name}' was not delivered because {problem}; it was moved to '{target}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stuck.Add(file);
            Log.Info($"The push message '{name}' was not delivered because {problem}, and it could not be moved aside: {e.Message}");
        }
    }

    public void Dispose() => timer?.Dispose();
}
