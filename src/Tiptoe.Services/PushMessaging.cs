namespace Tiptoe.Services;

public sealed class TokenReceivedEventArgs : EventArgs
{
    public TokenReceivedEventArgs(string token) { Token = token; }
    public string Token { get; }
}

public sealed class MessageReceivedEventArgs : EventArgs
{
    public MessageReceivedEventArgs(string from, string body) { From = from; Body = body; }
    /// <summary>The sender of the message.</summary>
    public string From { get; }
    public string Body { get; }
}

/// <summary>Push messages: a registration token and incoming messages. Events reach the game on the main thread.</summary>
public interface IPushMessaging
{
    event EventHandler<TokenReceivedEventArgs>? TokenReceived;
    event EventHandler<MessageReceivedEventArgs>? MessageReceived;
}

/// <summary>Push messaging for tests: raise the events on command.</summary>
public sealed class ScriptedPushMessaging : IPushMessaging
{
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived;
    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    public int TokenSubscribers => TokenReceived?.GetInvocationList().Length ?? 0;

    public void RaiseToken(string token) => TokenReceived?.Invoke(this, new TokenReceivedEventArgs(token));
    public void RaiseMessage(string from, string body) => MessageReceived?.Invoke(this, new MessageReceivedEventArgs(from, body));
}
