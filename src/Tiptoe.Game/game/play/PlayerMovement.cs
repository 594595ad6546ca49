using Tiptoe.Engine;

namespace Tiptoe.Game;

// Placeholder: the player work replaces this file with the character controller.
public class PlayerMovement : Behaviour
{
    public static PlayerMovement? instance;
    public bool playerDead, playerWin, playerDie, playerSliding, fanSliderX, fanSliderZ, laserOn = true, laserReverseOn;

    protected override void OnCreated()
    {
        if (instance == null || !instance.IsAlive) instance = this;
    }
}
