/*
 * Opens title-only dialogs for the game: Back cannot close win or fail, and pause opens only when
 * no other dialog is up.
 */
namespace KalomaPomzy.UI;

// Stand-in for the dialogs until the shell's branch lands.
public static class Modals
{
    public static void Win(GameScreen game, int stars, int coins) => Modal.Open("Aloha! Cleared", false);
    public static void Fail(GameScreen game) => Modal.Open("Chute Overflow!", false);
    public static void Pause(GameScreen game) { if (Modal.Top == null) Modal.Open("Paused"); }
    public static void GetItem(int slot, Action? got) => Modal.Open(GameScreen.ItemNames[slot]);
}
