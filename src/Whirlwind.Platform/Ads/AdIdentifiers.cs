namespace Whirlwind.Platform.Ads;

/// <summary>
/// The ad network's identifier formats: an application is "ww-app~" and ten digits ("ww-app~1234567890"),
/// an ad unit is "ww-unit/" and ten digits ("ww-unit/1234567890").
/// </summary>
public static class AdIdentifiers
{
    public const string ApplicationPrefix = "ww-app~";
    public const string UnitPrefix = "ww-unit/";
    public const int DigitCount = 10;

    public static bool IsApplicationId(string? id) => Matches(id, ApplicationPrefix);

    public static bool IsUnitId(string? id) => Matches(id, UnitPrefix);

    /// <summary>What a well-formed identifier with this prefix looks like, for messages.</summary>
    internal static string Expected(string prefix) => $"'{prefix}' followed by {DigitCount} digits";

    private static bool Matches(string? id, string prefix)
    {
        if (id is null || id.Length != prefix.Length + DigitCount || !id.StartsWith(prefix, StringComparison.Ordinal))
            return false;
        foreach (char c in id.AsSpan(prefix.Length))
        {
            if (!char.IsAsciiDigit(c))
                return false;
        }
        return true;
    }
}
