using Tiptoe.Engine;

namespace Tiptoe.Game;

// Placeholder: the more-games work replaces this file.
public class LoadMoreGamesAssets : Behaviour
{
    public void ImageSetup() { }
}
