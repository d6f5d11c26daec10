namespace KalomaPomzy.Core;

/// <summary>Kinds of entries in a round's event log; the game screen plays each as an animation.</summary>
public enum EvType
{
    Take = 0,
    Reveal = 1,
    Pop = 2,
    Stack = 3,
    Overflow = 4,
    Win = 5,
    PairOff = 6,
    Shuffle = 7,
    Slot = 8,
    Revive = 9,
}
