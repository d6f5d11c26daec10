namespace KalomaPomzy.UI;

// Stand-in for the island background until the shell's branch lands.
public static class Scenery
{
    public static void Build(Motra.UI.UiRect rt, bool home) { }
}
