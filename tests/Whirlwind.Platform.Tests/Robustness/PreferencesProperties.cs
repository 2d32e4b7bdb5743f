using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Platform.Tests.Robustness;

/// <summary>
/// Preferences files damaged at random, byte by byte and value by value: the store never throws, warns at most once,
/// keeps every entry of the right type, leaves the damaged bytes where they can be found, and writes a good file again.
/// </summary>
public class PreferencesProperties
{
    /// <summary>A damaged file: the store's layout for some values, then one random change.</summary>
    public sealed record Damaged(byte[] Bytes, string How)
    {
        public override string ToString() => $"{How}: {Encoding.UTF8.GetString(Bytes)}";
    }

    private static readonly string[] Keys = ["NPA", "BANDERA", "CountryCode", "", "ключ", "a\"b", "int", "string"];

    private static readonly Gen<string> Texts = Gen.Elements("DE", "", "XX", "\u00e9t\u00e9", "\\", "\"", "null", "{", "\ud83c\udf2a", "1");

    private static readonly Gen<byte[]> Stored =
        from ints in Gen.ListOf(Gen.Elements(Keys).Zip(Gen.Choose(-5, 5).Select(i => i * 1000003)))
        from strings in Gen.ListOf(Gen.Elements(Keys).Zip(Texts))
        select Write(ints, strings);

    /// <summary>The file the store writes for these values (its layout, without a disk round trip per value).</summary>
    private static byte[] Write(IEnumerable<(string Key, int Value)> ints, IEnumerable<(string Key, string Value)> strings)
    {
        var intValues = new SortedDictionary<string, int>(StringComparer.Ordinal) { ["seed"] = 1 };
        foreach ((string k, int v) in ints)
            intValues[k] = v;
        var stringValues = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach ((string k, string v) in strings)
            stringValues[k] = v;
        var root = new JsonObject
        {
            ["int"] = new JsonObject(intValues.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["string"] = new JsonObject(stringValues.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    private static readonly Gen<string> JsonValues = Gen.Elements(
        "0", "-1", "1.5", "1e400", "2147483648", "\"\"", "\"DE\"", "true", "null", "[]", "{}", "{\"a\":1}", "\"\\ud800\"", "[1,{}]");

    private static Gen<Damaged> Damage(byte[] file) => Gen.OneOf(
        Gen.Choose(0, file.Length - 1).Select(n => new Damaged(file[..n], $"cut at {n}")),
        from at in Gen.Choose(0, file.Length - 1)
        from b in Gen.Choose(0, 255)
        select new Damaged(With(file, at, (byte)b), $"byte {at} set to {b}"),
        from at in Gen.Choose(0, file.Length - 1)
        from n in Gen.Choose(1, 16)
        select new Damaged([.. file[..at], .. file[Math.Min(file.Length, at + n)..]], $"{n} bytes gone at {at}"),
        from at in Gen.Choose(0, file.Length)
        from junk in Gen.ArrayOf(Gen.Choose(0, 255).Select(i => (byte)i), 4)
        select new Damaged([.. file[..at], .. junk, .. file[at..]], $"junk put in at {at}"),
        // A value swapped for another JSON value (a wrong type, an overflow, a bad escape...).
        from which in Gen.Choose(0, 1000)
        from value in JsonValues
        select SwapValue(file, which, value),
        // A key written twice.
        Gen.Constant(new Damaged(Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(file).Replace("\"seed\": 1", "\"seed\": 1, \"seed\": 2")), "a key twice")));

    private static byte[] With(byte[] file, int at, byte value)
    {
        byte[] copy = [.. file];
        copy[at] = value;
        return copy;
    }

    /// <summary>Replace the value after the <paramref name="which"/>-th colon (counting round) with <paramref name="value"/>.</summary>
    private static Damaged SwapValue(byte[] file, int which, string value)
    {
        string text = Encoding.UTF8.GetString(file);
        int[] colons = [.. text.Select((c, i) => (c, i)).Where(p => p.c == ':').Select(p => p.i)];
        int colon = colons[which % colons.Length];
        int end = colon + 1;
        int depth = 0;
        bool quoted = false;
        // The value runs to the next comma or closing bracket at its own depth.
        for (; end < text.Length; end++)
        {
            char c = text[end];
            if (quoted)
            {
                if (c == '\\')
                    end++;
                else if (c == '"')
                    quoted = false;
                continue;
            }
            if (c == '"')
                quoted = true;
            else if (c is '{' or '[')
                depth++;
            else if (c is '}' or ']' && depth-- == 0)
                break;
            else if (c == ',' && depth == 0)
                break;
        }
        return new Damaged(Encoding.UTF8.GetBytes(text[..(colon + 1)] + " " + value + text[end..]), $"value after colon {which % colons.Length} set to {value}");
    }

    [Property(MaxTest = 300)]
    public Property A_damaged_file_never_costs_a_value_of_the_right_type() =>
        Prop.ForAll(Stored.SelectMany(Damage).ToArbitrary(), damaged =>
        {
            string dir = Directory.CreateTempSubdirectory("whirlwind-prefs-prop-").FullName;
            try
            {
                string path = Path.Combine(dir, "preferences.json");
                File.WriteAllBytes(path, damaged.Bytes);
                var log = new Log();
                var prefs = new Preferences(path, log, dir);

                Assert.InRange(log.WarningCount, 0, 1);
                // The damaged bytes are still somewhere: in place, or in the one copy set beside it.
                Assert.Contains(Directory.GetFiles(dir), f => File.ReadAllBytes(f).AsSpan().SequenceEqual(damaged.Bytes));
                foreach ((string section, string key, JsonElement value) in Entries(damaged.Bytes))
                {
                    if (section == "int" && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i))
                        Assert.Equal(i, prefs.ReadInt(key));
                    else if (section == "string" && value.ValueKind == JsonValueKind.String && Text(value) is { } text)
                        Assert.Equal(text, prefs.ReadString(key));
                }

                prefs.WriteInt("NPA", 7);
                prefs.Flush();
                var after = new Log();
                var again = new Preferences(path, after, dir);
                Assert.Equal(0, after.WarningCount);
                Assert.Equal(7, again.ReadInt("NPA"));
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
        });

    /// <summary>The string, or null when it cannot be one (a lone surrogate, bytes that are not UTF-8).</summary>
    private static string? Text(JsonElement value)
    {
        try
        {
            return value.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// The entries a careful reader finds in a file of the store's shape, or none when the file is not of that shape
    /// at all: not JSON, not UTF-8, a name written twice (then the store may start empty).
    /// </summary>
    private static List<(string Section, string Key, JsonElement Value)> Entries(byte[] bytes)
    {
        var entries = new List<(string, string, JsonElement)>();
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return [];
            foreach (JsonProperty section in doc.RootElement.EnumerateObject())
            {
                if (section.Name is not ("int" or "string") || section.Value.ValueKind != JsonValueKind.Object)
                    return [];
                foreach (JsonProperty entry in section.Value.EnumerateObject())
                {
                    if (entries.Any(e => e.Item1 == section.Name && e.Item2 == entry.Name))
                        return [];
                    entries.Add((section.Name, entry.Name, entry.Value.Clone()));
                }
            }
            if (doc.RootElement.EnumerateObject().GroupBy(p => p.Name).Any(g => g.Count() > 1))
                return [];
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return [];
        }
        return entries;
    }
}
