/*
 * Copies and checks an ad request's keywords and extras in the constructor, so AdService.Fetch
 * only has to refuse a null query before storing it on the interstitial.
 */
namespace Whirlwind.Platform.Ads;

/// <summary>What an interstitial asks the ad network for: keywords, and string extras (signals such as "npa" = "1").</summary>
public sealed class AdQuery
{
    public AdQuery(IEnumerable<string> keywords, IEnumerable<KeyValuePair<string, string>>? extras = null)
    {
        // Copied before the check, so the caller's sequence is run through once and later changes
        // to it don't reach the query.
        Keywords = [.. keywords];
        if (Keywords.Any(string.IsNullOrEmpty))
            throw new ArgumentException("A keyword cannot be empty.", nameof(keywords));
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach ((string key, string value) in extras ?? [])
        {
            if (string.IsNullOrEmpty(key))
                throw new ArgumentException("An extra needs a key.", nameof(extras));
            // A repeated key keeps its last value; an empty value passes, a null one throws.
            table[key] = value ?? throw new ArgumentException($"The extra '{key}' needs a value.", nameof(extras));
        }
        Extras = table;
    }

    public IReadOnlyList<string> Keywords { get; }

    public IReadOnlyDictionary<string, string> Extras { get; }

    /// <summary>
    /// Doubled braces print as one: keywords [storm, city], extras {npa=1}.
    /// </summary>
    public override string ToString() =>
        $"keywords [{string.Join(", ", Keywords)}], extras {{{string.Join(", ", Extras.Select(e => $"{e.Key}={e.Value}"))}}}";
}
