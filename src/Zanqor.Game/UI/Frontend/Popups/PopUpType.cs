namespace Zanqor.Game.UI.Frontend;

/// <summary>How a message component speaks: a toast, or an information box.</summary>
public enum PopUpType { Toast = 0, InfoBox = 1 }

/// <summary>Whether a message is shown as written or is a term to translate.</summary>
public enum TextType { RawText = 0, LocalizedTerm = 1 }
