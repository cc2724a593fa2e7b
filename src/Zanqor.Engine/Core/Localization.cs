/*
 * Looks up display text by term for a chosen language, falling back to English and then, in Get,
 * to the term itself. SetTerm and SetTerms fill the per-language tables, and a language exists
 * only once a term has been set for it, so SetLanguage has to come after loading. Subscribers to
 * LanguageChanged re-read their texts through Get or TryGet.
 */
namespace Zanqor.Engine;

/// <summary>Term → text tables per language; English is built in and is the fallback.</summary>
public sealed class Localization
{
    /// <summary>
    /// Language names ignore case, while the terms inside each table are matched exactly.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, string>> tables = new(StringComparer.OrdinalIgnoreCase);

    public Localization()
    {
        tables["English"] = new Dictionary<string, string>(StringComparer.Ordinal);
    }

    public string Language { get; private set; } = "English";
    public event Action? LanguageChanged;

    public IEnumerable<string> Languages => tables.Keys;

    public void SetTerm(string term, string text, string language = "English")
    {
        if (!tables.TryGetValue(language, out var t)) tables[language] = t = new Dictionary<string, string>(StringComparer.Ordinal);
        t[term] = text;
    }

    public void SetTerms(IEnumerable<KeyValuePair<string, string>> terms, string language = "English")
    {
        foreach (var kv in terms) SetTerm(kv.Key, kv.Value, language);
    }

    public void SetLanguage(string language)
    {
        // An unknown name leaves Language as it was and raises no event.
        if (!tables.ContainsKey(language)) { Log.Warning($"Unknown language '{language}', keeping {Language}."); return; }
        Language = language;
        LanguageChanged?.Invoke();
    }

    /// <summary>The text of a term in the current language, else English, else the term itself.</summary>
    public string Get(string term)
    {
        if (tables.TryGetValue(Language, out var t) && t.TryGetValue(term, out var s)) return s;
        if (tables["English"].TryGetValue(term, out s)) return s;
        return term;
    }

    public bool TryGet(string term, out string text)
    {
        if (tables.TryGetValue(Language, out var t) && t.TryGetValue(term, out text!)) return true;
        return tables["English"].TryGetValue(term, out text!);
    }
}
