/*
 * Shows the skin cards as locked, usable or selected, sells locked skins for coins and swaps the
 * character model on display. A skin's index ties everything together: it is the card's child
 * position, the number in its lock key and the value saved as the current selection. Buying saves
 * the unlock and takes the coins, then goes on into the same path as pressing USE, which repaints
 * the cards, saves the choice and replaces the model.
 */
using System.Globalization;
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Game;

public partial class HomeScript
{
    // ---- skin shop -------------------------------------------------------------------------------

    private void CheckPlayerlock()
    {
        int selected = PreferenceStore.GetInt(ResourceManager.CurrentSelectedPlayer);
        for (int i = 0; i < contentSceneObj.ChildCount; i++)
        {
            var card = contentSceneObj.GetChild(i);
            // With skin 2 selected and lock values 1, 0, 1, card 0 offers USE, card 1 shows its
            // lock and card 2 reads Selected. Any other stored value leaves the card as it is.
            switch (PreferenceStore.GetInt(ResourceManager.PlayerLockKey(i)))
            {
                case 1:
                    if (i == selected) ShowCardSelected(card); else ShowCardUnlocked(card);
                    break;
                case 0:
                    ShowCardLocked(card);
                    break;
            }
        }
    }

    public void onPurchasePlayerBtnClk(int selectedPlayer)
    {
        SoundManager.instance?.PlaySound("ButtonClick");
        var card = contentSceneObj.GetChild(selectedPlayer);
        // The price is the text on the card itself, so that label must stay a plain whole number;
        // if it does not parse, nothing is bought.
        if (!int.TryParse(TextOf(card, PanelPaths.SkinCard.Price).Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var price)) return;
        int coins = PreferenceStore.GetInt(ResourceManager.Coins);
        var lockButton = card.Child(PanelPaths.SkinCard.Lock);
        // Both branches need the lock showing, so an owned skin is never charged again. With 500
        // coins and a price of 300, the purchase adds -300 and leaves 200.
        if (coins >= price && lockButton.ActiveSelf)
        {
            PreferenceStore.SetInt(ResourceManager.PlayerLockKey(selectedPlayer), 1);
            SavedValues.AddCoins(-price);
            RefreshCoinLabel();
            lockButton.SetActive(false);
            card.Child(PanelPaths.SkinCard.Use).SetActive(true);
            onUsePlayerBtnClk(selectedPlayer);
        }
        else if (coins < price && lockButton.ActiveSelf)
        {
            SoundManager.instance?.PlaySound("PanelClip");
            notEnoughCoinsPanel.SetActive(true);
        }
    }

    public void onUsePlayerBtnClk(int selectedPlayer)
    {
        SoundManager.instance?.PlaySound("ButtonClick");
        var card = contentSceneObj.GetChild(selectedPlayer);
        SetUseButton(card, "Selected", Color.White, FaceRed, false);
        // The old choice has to be read before the new one is saved below, or its card could not
        // be set back to USE.
        int previous = PreferenceStore.GetInt(ResourceManager.CurrentSelectedPlayer);
        // A saved index outside the present cards is skipped, as there is no card to repaint.
        if (previous >= 0 && previous < contentSceneObj.ChildCount)
            SetUseButton(contentSceneObj.GetChild(previous), "USE", Color.Black, FaceYellow, true);
        PreferenceStore.SetInt(ResourceManager.CurrentSelectedPlayer, selectedPlayer);

        var holder = PlayerPrefab;
        // The choice is already saved by now; without a live holder only the model swap is left
        // out.
        if (holder == null || !holder.IsAlive) return;
        if (holder.ChildCount > 0) SceneObject.Destroy(holder.GetChild(0));
        var template = CharacterTemplate(selectedPlayer);
        if (template == null) return;
        var model = SceneObject.Clone(template, holder.Transform.Position, Quaternion.Identity, holder);
        model.GetComponent<Animator>()?.SetBool("isIdle", true);
    }

    private static void ShowCardLocked(SceneObject card)
    {
        card.Child(PanelPaths.SkinCard.Lock).SetActive(true);
        card.Child(PanelPaths.SkinCard.Use).SetActive(false);
    }

    private static void ShowCardUnlocked(SceneObject card)
    {
        card.Child(PanelPaths.SkinCard.Lock).SetActive(false);
        card.Child(PanelPaths.SkinCard.Use).SetActive(true);
        SetUseButton(card, "USE", Color.Black, FaceYellow, true);
    }

    private static void ShowCardSelected(SceneObject card)
    {
        card.Child(PanelPaths.SkinCard.Lock).SetActive(false);
        card.Child(PanelPaths.SkinCard.Use).SetActive(true);
        SetUseButton(card, "Selected", Color.White, FaceRed, false);
    }

    /// <summary>
    /// The selected card passes false for enabled, so its button cannot be pressed again until
    /// another skin is chosen.
    /// </summary>
    private static void SetUseButton(SceneObject card, string label, Color labelColor, Color face, bool enabled)
    {
        var text = TextOf(card, PanelPaths.SkinCard.UseFaceLabel);
        text.Value = label;
        text.Color = labelColor;
        Image(card, PanelPaths.SkinCard.UseFace).Color = face;
        card.Child(PanelPaths.SkinCard.Use).GetComponent<Button>()!.Interactable = enabled;
    }
}
