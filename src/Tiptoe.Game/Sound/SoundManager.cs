using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>
/// Plays the game's short sound effects by key, once each, while sound effects are switched on. The design's
/// fifteen keys each have their field; a sound added since is played by its clip's path ("Audio/NAME"), so a
/// new effect needs no field and no key here.
/// </summary>
public class SoundManager : Behaviour
{
    public static SoundManager? instance;

    /// <summary>The start of a key that is a clip's path rather than one of the design's keys.</summary>
    public const string ClipFolder = "Audio/";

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

    /// <summary>
    /// Plays the effect named by <paramref name="clip"/> (a key, or a clip's path "Audio/NAME") once,
    /// overlapping others, if "SFX" is "ON".
    /// </summary>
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
            default:
                if (!clip.StartsWith(ClipFolder, StringComparison.Ordinal)) return;
                c = Resources.Load<AudioClip>(clip);
                if (c == null)
                {
                    Log.Error($"The sound '{clip}' is not among the game's clips");
                    return;
                }
                break;
        }
        if (audioSrc == null)
        {
            Log.Error("The sound manager has no audio source to play on");
            return;
        }
        audioSrc.PlayOneShot(c, 1f);
    }
}
