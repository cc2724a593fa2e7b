/*
 * Turns a message term into display text through a chain of lookups that ends with the term
 * itself, so a missing translation shows its key.
 */
using Zanqor.Engine;

namespace Zanqor.Game.Services;

/// <summary>The texts of the game's message terms: the engine's localisation first, else the English text here.</summary>
public static class GameTerms
{
    /// <summary>
    /// Keys match exactly, including case and spaces; a caller's misspelt term skips its entry
    /// here.
    /// </summary>
    private static readonly Dictionary<string, string> english = new()
    {
        ["Error/Video is not available"] = "Video is not available. Please try again later.",
        ["Error/CantConnectToAppStore"] = "Can't connect to the store. Please try again later.",
        ["Error/CantFindPackage"] = "This package can't be found in the store.",
        ["Error/PurchaseFailed"] = "The purchase failed",
        ["Setting/Setting_RefreshIAP"] = "Refresh",
    };

    public static string Get(string term)
    {
        // With no current engine, loc is null and the lookup goes straight to the English table.
        var loc = GameEngine.Current?.Localization;
        if (loc != null && loc.TryGet(term, out var text)) return text;
        return english.TryGetValue(term, out var s) ? s : term;
    }
}
