namespace Tiptoe.Services;

/// <summary>The advertising service (being filled in with ad objects by the advertising work).</summary>
public interface IAdsService
{
    /// <summary>Initialises the service; <paramref name="onComplete"/> runs on the main thread when done.</summary>
    void Initialize(Action onComplete);
}
