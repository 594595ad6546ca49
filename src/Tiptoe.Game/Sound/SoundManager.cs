using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>Plays the game's short sound effects by key, once each, while sound effects are switched on.</summary>
public class SoundManager : Behaviour
{
    public static SoundManager? instance;

    public AudioSource? audioSrc;
    public AudioClip? buttonClicked, panelClip, tapToStart, playerDead, victoryPanel, defeatPanel, detection,
        hitScalar, coin, treasureBox, Winner, wallBreakClip, jail, key, bonusLevelPanel;

    protected override void OnCreated()
    {
        Needed.Claim(ref instance, this);
        buttonClicked = Resources.Load<AudioClip>("Audio/ButtonSound");
        panelClip = Resources.Load<AudioClip>("Audio/PanelSound");
        tapToStart = Resources.Load<AudioClip>("Audio/TapToPlay");
        playerDead = Resources.Load<AudioClip>("Audio/Playerdead");
        victoryPanel = Resources.Load<AudioClip>("Audio/Winner");
        defeatPanel = Resources.Load<AudioClip>("Audio/DefeatSound");
        detection = Resources.Load<AudioClip>("Audio/DetectionSound");
        hitScalar = Resources.Load<AudioClip>("Audio/Hitscalar");
        coin = Resources.Load<AudioClip>("Audio/CoinSound");
        treasureBox = Resources.Load<AudioClip>("Audio/TreasureBox");
        jail = Resources.Load<AudioClip>("Audio/Jailsound");
        key = Resources.Load<AudioClip>("Audio/Keysound");
        wallBreakClip = Resources.Load<AudioClip>("Audio/Wallbreak");
        Winner = Resources.Load<AudioClip>("Audio/Victory");
        bonusLevelPanel = Resources.Load<AudioClip>("Audio/BonusLevel");
        audioSrc = GetComponent<AudioSource>();
    }

    /// <summary>Plays the effect named by <paramref name="clip"/> once, overlapping others, if "SFX" is "ON".</summary>
    public void PlaySound(string? clip)
    {
        if (PreferenceStore.GetString(ResourceManager.SOUND_EFFECT) != "ON") return;
        if (clip == null) return;
        AudioClip? c;
        switch (clip)
        {
            case "ButtonClick": c = buttonClicked; break;
            case "PanelClip": c = panelClip; break;
            case "TapToStart": c = tapToStart; break;
            case "PlayerDead": c = playerDead; break;
            case "VictoryPanel": c = victoryPanel; break;
            case "DefeatPanel": c = defeatPanel; break;
            case "Detection": c = detection; break;
            case "HitScalar": c = hitScalar; break;
            case "Coin": c = coin; break;
            case "TreasureBox": c = treasureBox; break;
            case "WinnerSound": c = Winner; break;
            case "WallBreak": c = wallBreakClip; break;
            case "Jail": c = jail; break;
            case "Key": c = key; break;
            case "BonusPanel": c = bonusLevelPanel; break;
            default: return;
        }
        if (audioSrc == null)
        {
            Log.Error("The sound manager has no audio source to play on");
            return;
        }
        audioSrc.PlayOneShot(c, 1f);
    }
}
