using Tiptoe.Engine;

namespace Tiptoe.Services;

public enum CatalogueStatus { Succeeded, Failed }

/// <summary>The end of one catalogue load: its status and, when it succeeded, the templates in catalogue order.</summary>
public sealed record CatalogueLoad(CatalogueStatus Status, IReadOnlyList<SceneObject> Templates, string? Error = null)
{
    public static CatalogueLoad Failed(string error) => new(CatalogueStatus.Failed, Array.Empty<SceneObject>(), error);
}

/// <summary>
/// Object templates delivered outside the app's scenes, each carrying labels. A load asks for every template
/// that carries all the labels given and completes later, on the main thread.
/// </summary>
public interface ILabelledCatalogue
{
    /// <summary>
    /// Starts a load of the templates carrying every one of <paramref name="labels"/>. <paramref name="onComplete"/>
    /// runs once, on the main thread at the start of a later frame, never inside this call.
    /// </summary>
    void LoadAll(IReadOnlyList<string> labels, Action<CatalogueLoad> onComplete);
}

/// <summary>A catalogue for tests: loads stay pending until the test completes them (or a responder answers at once).</summary>
public sealed class ScriptedCatalogue : ILabelledCatalogue
{
    public List<(IReadOnlyList<string> Labels, Action<CatalogueLoad> Complete)> Pending { get; } = new();

    public int Requests { get; private set; }

    /// <summary>When set, every load is answered with its result in the next frame.</summary>
    public Func<IReadOnlyList<string>, CatalogueLoad>? Responder { get; set; }

    public void LoadAll(IReadOnlyList<string> labels, Action<CatalogueLoad> onComplete)
    {
        Requests++;
        if (Responder != null)
        {
            var result = Responder(labels);
            var rt = Runtime.Current ?? throw new InvalidOperationException("No world is running");
            rt.Post(() => onComplete(result));
            return;
        }
        Pending.Add((labels, onComplete));
    }

    /// <summary>Completes the oldest pending load now.</summary>
    public void CompleteNext(CatalogueLoad result)
    {
        var (_, complete) = Pending[0];
        Pending.RemoveAt(0);
        complete(result);
    }
}

/// <summary>
/// One entry of a catalogue as it was read: its id (the file name), its labels, its text fields and its icon.
/// Entries are outside input; a template is built from them by the content.
/// </summary>
public sealed record CatalogueEntry(string Id, IReadOnlyList<string> Labels, IReadOnlyDictionary<string, string> Fields, Picture? Icon)
{
    /// <summary>A text field, or the empty string when the entry has none.</summary>
    public string Field(string name) => Fields.TryGetValue(name, out var v) ? v : "";

    public bool HasLabels(IReadOnlyList<string> labels) => labels.All(l => Labels.Contains(l));
}
