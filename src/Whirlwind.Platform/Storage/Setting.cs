using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Whirlwind.Platform.Storage;

/// <summary>
/// One named value in the player's settings file, declared by the feature that owns it (as a static field of its
/// own), read with <see cref="PlayerSettings.Get{T}"/> and changed with <see cref="PlayerSettings.Set{T}"/>.
/// A stored value of the wrong kind reads as <see cref="Default"/>; kinds with a range clamp what they read and write.
/// </summary>
/// <typeparam name="T">The value's type in code.</typeparam>
public abstract class Setting<T> : ISetting
{
    protected Setting(string key, T fallback)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(key);
        Key = key;
        Default = fallback;
    }

    /// <summary>The key in the settings file.</summary>
    public string Key { get; }

    /// <summary>The value while the file holds none (or none of the right kind).</summary>
    public T Default { get; }

    /// <summary>The value <paramref name="node"/> holds, tidied to the setting's range; false when it is of the wrong kind.</summary>
    public abstract bool TryRead(JsonNode node, out T value);

    /// <summary>The node to store for <paramref name="value"/>, tidied to the setting's range.</summary>
    public abstract JsonNode Write(T value);

    /// <summary>What a stored value must be, for the warning about one that is not.</summary>
    public abstract string Expected { get; }

    public bool Fits(JsonNode node) => TryRead(node, out _);
}

/// <summary>A setting of any type, as the settings file's checks see it.</summary>
public interface ISetting
{
    string Key { get; }

    /// <summary>Whether <paramref name="node"/> is a usable stored value.</summary>
    bool Fits(JsonNode node);

    string Expected { get; }
}

/// <summary>A setting that is on or off.</summary>
public sealed class FlagSetting(string key, bool fallback) : Setting<bool>(key, fallback)
{
    public override bool TryRead(JsonNode node, out bool value)
    {
        bool fits = node.GetValueKind() is JsonValueKind.True or JsonValueKind.False;
        value = fits && node.GetValue<bool>();
        return fits;
    }

    public override JsonNode Write(bool value) => JsonValue.Create(value);

    public override string Expected => "true or false";
}

/// <summary>A number kept within <c>[min, max]</c>; stored as the short decimal it was meant to be (0.9, not 0.90000004).</summary>
public sealed class NumberSetting : Setting<float>
{
    public NumberSetting(string key, float fallback, float min, float max) : base(key, fallback)
    {
        if (!(min <= fallback && fallback <= max))
            throw new ArgumentOutOfRangeException(nameof(fallback), $"{key}: the default {fallback} lies outside [{min}, {max}]");
        Min = min;
        Max = max;
    }

    public float Min { get; }
    public float Max { get; }

    public override bool TryRead(JsonNode node, out float value)
    {
        value = 0f;
        if (node.GetValueKind() != JsonValueKind.Number || !node.AsValue().TryGetValue(out double d) || !double.IsFinite(d))
            return false;
        value = (float)Math.Clamp(d, Min, Max);
        return true;
    }

    public override JsonNode Write(float value) => JsonValue.Create(Math.Round(Math.Clamp(value, Min, Max), 4));

    public override string Expected => string.Create(CultureInfo.InvariantCulture, $"a number from {Min} to {Max}");
}

/// <summary>One of an enumeration's names, stored in lower case and read in any case.</summary>
public sealed class ChoiceSetting<TEnum>(string key, TEnum fallback) : Setting<TEnum>(key, fallback) where TEnum : struct, Enum
{
    public override bool TryRead(JsonNode node, out TEnum value)
    {
        TEnum? found = node.GetValueKind() == JsonValueKind.String ? Parse(node.GetValue<string>()) : null;
        value = found ?? Default;
        return found is not null;
    }

    public override JsonNode Write(TEnum value) => JsonValue.Create(value.ToString().ToLowerInvariant());

    public override string Expected => string.Join(", ", Enum.GetNames<TEnum>().Select(n => n.ToLowerInvariant()));

    /// <summary>The named value (any case), or null; numbers are not names.</summary>
    public static TEnum? Parse(string name) =>
        Enum.GetValues<TEnum>().Cast<TEnum?>().FirstOrDefault(v => v.ToString()!.Equals(name, StringComparison.OrdinalIgnoreCase));
}

/// <summary>A short text of at most <c>maxLength</c> characters; a longer stored text is of the wrong kind.</summary>
public sealed class TextSetting : Setting<string>
{
    public TextSetting(string key, string fallback, int maxLength) : base(key, fallback)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxLength);
        if (fallback.Length > maxLength)
            throw new ArgumentOutOfRangeException(nameof(fallback), $"{key}: the default is longer than {maxLength}");
        MaxLength = maxLength;
    }

    public int MaxLength { get; }

    public override bool TryRead(JsonNode node, out string value)
    {
        value = node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : "";
        return node.GetValueKind() == JsonValueKind.String && value.Length <= MaxLength;
    }

    public override JsonNode Write(string value) =>
        value.Length <= MaxLength ? JsonValue.Create(value) : throw new ArgumentException($"{Key}: longer than {MaxLength} characters", nameof(value));

    public override string Expected => string.Create(CultureInfo.InvariantCulture, $"a text of at most {MaxLength} characters");
}
