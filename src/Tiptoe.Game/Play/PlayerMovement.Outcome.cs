/*
 * Ends a level in one of two ways, and the first outcome reached shuts out the other. A sighting
 * sets playerDead and reaches onPlayerLose through a timer, while a fall into a boundary calls
 * onPlayerLose directly. Defeat sets levelLost and victory sets playerWin; each path tests the
 * other's flags before doing anything. The frame update reads playerDead and playerWin too, and
 * stops steering once either is set.
 */
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Game;

public partial class PlayerMovement
{
    // ---- end of the level ------------------------------------------------------------------------

    /// <summary>An enemy has seen the character: caught, and the defeat panel 1.5 s later. Takes effect once.</summary>
    public void playerDetected()
    {
        // Without this, each further sighting would schedule another defeat panel.
        if (playerDead) return;
        if (playerWin)
        {
            Log.Info("The character was seen after reaching the exit; the level stays won");
            return;
        }
        Home?.doVibrate();
        // Set before the timer starts, so the exit cannot win during the 1.5 s wait.
        playerDead = true;
        Sounds?.PlaySound("Detection");
        SetMute(WalkSource, true);
        Burst(playerDieParticle, Transform.Position, Quaternion.Identity, 2f);
        Anim?.SetBool("isDie", true);
        Timer.Schedule(this, 1.5f, onPlayerLose);
    }

    /// <summary>Shows the defeat panel with the selected character's knocked-down picture. Every call repeats it.</summary>
    public void onPlayerLose()
    {
        if (playerWin)
        {
            Log.Info("The level is already won; the defeat is ignored");
            return;
        }
        levelLost = true;
        int level = SelectedLevel;
        // One line per defeat, so a log tells where players get stuck.
        Log.Info($"Level {level} lost");
        if (LevelNumbers.ReverseLaserDefeatMuteLevels.Contains(level)) SetMute(NamedSource("LaserReverse"), true);
        if (LevelNumbers.HasForwardLaser(level)) SetMute(SceneObject.FindWithTag("Laser")?.GetComponent<AudioSource>(), true);
        SetMute(WalkSource, true);
        Timer.Schedule(this, 0.2f, () => Sounds?.PlaySound("DefeatPanel"));
        var home = Home;
        // Without a live home controller the level still counts as lost and the sounds are still
        // handled; only the panel is skipped.
        if (home == null) return;
        home.homeBtn.SetActive(false);
        SetPicture(home.defeatPanel, PanelPaths.Defeat.Character, home.deadCharacters);
        home.defeatPanel.SetActive(true);
        PaintCoinBadge();
    }

    /// <summary>Celebrates at once and shows the victory panel 3 s later. Every call repeats it.</summary>
    public void onPlayerWin()
    {
        if (levelLost || playerDead || playerDie)
        {
            Log.Info("The level is already lost; the victory is ignored");
            return;
        }
        // Read before RecordWin, because the saved counters name the next level once a win is
        // recorded.
        int level = SelectedLevel;
        if (LevelNumbers.HasReverseLaser(level)) SetMute(NamedSource("LaserReverse"), true);
        if (LevelNumbers.HasForwardLaser(level)) SetMute(SceneObject.FindWithTag("Laser")?.GetComponent<AudioSource>(), true);
        var home = Home;
        home?.doVibrate();
        Anim?.SetBool("isIdle", true);
        SetMute(WalkSource, true);
        Sounds?.PlaySound("WinnerSound");
        home?.homeBtn.SetActive(false);
        var cam = SceneObject.FindWithTag("MainCamera");
        if (winParticle != null && cam != null)
        {
            // Parented to the camera without keeping its world placement, so the effect sits
            // relative to the view; it is destroyed 0.2 s after the panel is due.
            var effect = SceneObject.Clone(winParticle, cam, keepWorldPlacement: false);
            SceneObject.Destroy(effect, 3.2f);
        }
        playerWin = true;
        home?.RecordWin();
        Timer.Schedule(this, 3f, () =>
        {
            Sounds?.PlaySound("VictoryPanel");
            // Looked up again because the controller may have gone during the 3 s wait.
            var h = Home;
            if (h == null) return;
            SetPicture(h.victoryPanel, PanelPaths.Victory.Character, h.characters);
            h.victoryPanel.SetActive(true);
            h.ShowWinOnVictoryPanel();
            PaintCoinBadge();
            var panel = h.victoryPanel;
            // The continue button appears 3 + 1.5 = 4.5 s after the win.
            Timer.Schedule(this, 1.5f, () => panel.Find(PanelPaths.Victory.Continue)?.SetActive(true));
        });
    }
}
