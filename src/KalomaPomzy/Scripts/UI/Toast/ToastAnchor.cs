namespace KalomaPomzy.UI;

/// <summary>Where in the safe area a toast stands; toasts of one anchor stack together.</summary>
public enum ToastAnchor
{
    Top = 0,
    Center = 1,
    Bottom = 2,
}
