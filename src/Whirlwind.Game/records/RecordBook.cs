using System.Text.Json;
using System.Text.Json.Nodes;
using Whirlwind.Platform.Logging;
using Whirlwind.Platform.Storage;

namespace Whirlwind.Game.records;

/// <summary>
/// The best storm records across runs, in <see cref="RecordsFile"/> beside the settings: the most objects lifted in one
/// visit, the highest lift (m), the longest flight (s), the heaviest object taken, the strongest storm day (its peak
/// tier, key "bestPeakTier"), and the storm chaser's goals done
/// (key "goals"; see <c>StormGoals</c>). A damaged
/// key is dropped with one warning (a whole damaged file in the game's own folder is moved aside) and that record
/// starts empty; keys this version does not know are kept. Games sharing the file keep the best of each.
/// </summary>
public sealed class RecordBook
{
    /// <summary>The longest object name kept; a longer one is damage (the scenes' longest is far shorter).</summary>
    public const int MaxNameLength = 64;

    private readonly JsonFile _file;
    private readonly JsonObject _root;

    /// <param name="path">The file; null keeps the records in memory only.</param>
    /// <param name="ownFolder">The game's own folder (see <see cref="JsonFile"/>).</param>
    /// <param name="log">Where warnings go.</param>
    public RecordBook(string? path, string? ownFolder, Log log)
    {
        _file = RecordsFile.Open(path, ownFolder, log, CheckKey, new Dictionary<string, string> { ["heaviestName"] = "heaviestKg" });
        _root = _file.Root;
        Load();
    }

    /// <summary>The records as the file's object holds them (at the start, and after a save merged another game's).</summary>
    private void Load()
    {
        MostLifted = (int)Number("mostLifted");
        HighestLift = (float)Number("highestLift");
        LongestFlight = (float)Number("longestFlight");
        HeaviestKg = (float)Number("heaviestKg");
        BestPeakTier = (int)Math.Min(5, Number("bestPeakTier"));
        HeaviestName = _root["heaviestName"] is JsonValue v && v.TryGetValue(out string? name) ? name : "";
        if (_root["goals"] is JsonArray done && CheckKey("goals", done) is null)
        {
            foreach (JsonNode? id in done)
                Goals.Add(id!.GetValue<string>());
        }
    }

    public int MostLifted { get; private set; }
    public float HighestLift { get; private set; }
    public float LongestFlight { get; private set; }
    public float HeaviestKg { get; private set; }
    public string HeaviestName { get; private set; } = "";

    /// <summary>The highest tier any storm day reached, 0 to 5.</summary>
    public int BestPeakTier { get; private set; }

    /// <summary>Take a storm day's peak tier; true when it beat the record.</summary>
    public bool TakePeak(int tier)
    {
        if (tier <= BestPeakTier)
            return false;
        BestPeakTier = Math.Min(tier, 5);
        return true;
    }

    /// <summary>The ids of the goals done in any run.</summary>
    public HashSet<string> Goals { get; } = new(StringComparer.Ordinal);

    /// <summary>Take the bests of one visit; true when any record was beaten.</summary>
    public bool Take(int lifted, float highest, float longest, float heaviestKg, string heaviestName)
    {
        bool beaten = false;
        if (lifted > MostLifted)
            (MostLifted, beaten) = (lifted, true);
        if (highest > HighestLift)
            (HighestLift, beaten) = (highest, true);
        if (longest > LongestFlight)
            (LongestFlight, beaten) = (longest, true);
        if (heaviestKg > HeaviestKg)
            (HeaviestKg, HeaviestName, beaten) = (heaviestKg, heaviestName, true);
        return beaten;
    }

    /// <summary>Write the records (atomically); a refused write warns once and the records stay in memory.</summary>
    public void Save()
    {
        _root["mostLifted"] = MostLifted;
        _root["highestLift"] = Math.Round(HighestLift, 2);
        _root["longestFlight"] = Math.Round(LongestFlight, 2);
        _root["heaviestKg"] = Math.Round(HeaviestKg, 1);
        _root["heaviestName"] = HeaviestName;
        _root["bestPeakTier"] = BestPeakTier;
        _root["goals"] = new JsonArray([.. Goals.Order(StringComparer.Ordinal).Select(id => (JsonNode?)id)]);
        _file.Save();
        Load();
    }

    private static string? CheckKey(string key, JsonNode? node) => key switch
    {
        "mostLifted" or "highestLift" or "longestFlight" or "heaviestKg" or "bestPeakTier"
            when !(node?.GetValueKind() == JsonValueKind.Number && node.AsValue().TryGetValue(out double d) && double.IsFinite(d) && d >= 0)
            => $"\"{key}\" should be a number of 0 or more",
        "heaviestName" when node?.GetValueKind() != JsonValueKind.String => "\"heaviestName\" should be a string",
        "heaviestName" when node!.GetValue<string>().Length > MaxNameLength => $"\"heaviestName\" is longer than {MaxNameLength} characters",
        "goals" when !(node is JsonArray items && items.All(i => i?.GetValueKind() == JsonValueKind.String))
            => "\"goals\" should be a list of strings",
        _ => null,
    };

    private double Number(string key) => _root[key] is JsonValue v && v.TryGetValue(out double d) ? Math.Min(d, 1e6) : 0;
}
