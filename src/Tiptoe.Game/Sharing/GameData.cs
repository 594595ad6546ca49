using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>The record of one more-games entry template: the name it shows and its store pages.</summary>
public class GameData : Behaviour
{
    /// <summary>The name shown on the entry.</summary>
    public string gameName = "";

    /// <summary>The store page a tap opens; an empty value hides the entry.</summary>
    public string androidLink = "";

    /// <summary>Carried with the entry; the panel opens the Android page on every platform.</summary>
    public string iOSLink = "";
}
