using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Whirlwind.Platform.Input;

/// <summary>A bad input script; the message names the file and the line.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// Scripted input, one JSON object per line, each with a time <c>t</c> in seconds and one action:
/// <c>{"t":1,"key":"Space","down":true}</c> (held until released; without "down" a press and release),
/// <c>{"t":1,"axis":"Vertical","value":1}</c> (held until changed; -1 to 1), <c>{"t":2,"pointer":[dx,dy]}</c> (pointer axes for one frame),
/// <c>{"t":2,"click":[x,y]}</c> (a tap at screen pixels, origin top-left: a press and release inside one frame), <c>{"t":2,"text":"de"}</c> (typed characters).
/// An event acts in the first frame whose time is at least its <c>t</c>.
/// </summary>
public sealed class InputScript
{
    private readonly List<Event> _events;
    private int _next;

    private InputScript(List<Event> events) => _events = events;

    public int Count => _events.Count;

    /// <summary>Scripts larger than this are refused (an hour of busy play takes well under a megabyte).</summary>
    public const int MaxFileBytes = 16 << 20;

    /// <summary>Read a script from a file (or a pipe: <c>--input &lt;(make-script)</c>); it is read up to <see cref="MaxFileBytes"/> only.</summary>
    public static InputScript Read(string path)
    {
        // Opening a FIFO waits for a writer, and a device or folder is no script: only a regular file is read.
        if (Storage.StoredFile.KindOf(path) == Storage.FileKind.Special)
            throw new InputScriptException($"{path}: is not a regular file; an input script is a short text file");
        byte[] bytes = new byte[64 * 1024];
        int total = 0;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            int read;
            while ((read = stream.Read(bytes, total, bytes.Length - total)) > 0)
            {
                total += read;
                if (total > MaxFileBytes)
                    throw new InputScriptException($"{path}: is larger than {MaxFileBytes / (1 << 20)} MiB; an input script is a short text file");
                if (total == bytes.Length)
                    Array.Resize(ref bytes, Math.Min(bytes.Length * 2, MaxFileBytes + 1));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"{path}: cannot be read: {e.Message}");
        }
        int start = bytes.AsSpan(0, total).StartsWith("\uFEFF"u8) ? 3 : 0;
        using var text = new StringReader(Encoding.UTF8.GetString(bytes, start, total - start));
        return Parse(Lines(text), path);
    }

    private static IEnumerable<string> Lines(StringReader text)
    {
        while (text.ReadLine() is { } line)
            yield return line;
    }

    public static InputScript Parse(IEnumerable<string> lines, string name = "input")
    {
        var events = new List<Event>();
        int number = 0;
        foreach (string raw in lines)
        {
            number++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal))
                continue;
            try
            {
                events.Add(ParseLine(line));
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                throw new InputScriptException($"{name}:{number}: {e.Message}");
            }
        }
        // Stable: events at the same time keep their order in the file.
        return new InputScript([.. events.OrderBy(e => e.Time)]);
    }

    private static Event ParseLine(string line)
    {
        using var doc = JsonDocument.Parse(line);
        JsonElement o = doc.RootElement;
        if (o.ValueKind != JsonValueKind.Object)
            throw new FormatException("each line must be a JSON object");
        if (!o.TryGetProperty("t", out JsonElement t) || t.ValueKind != JsonValueKind.Number || !double.IsFinite(t.GetDouble()) || t.GetDouble() < 0)
            throw new FormatException("\"t\" must be a number of seconds, 0 or more");
        string[] actions = ["key", "axis", "pointer", "click", "text"];
        var present = actions.Where(a => o.TryGetProperty(a, out _)).ToList();
        if (present.Count != 1)
            throw new FormatException($"each line needs exactly one of {string.Join(", ", actions)}");
        foreach (JsonProperty p in o.EnumerateObject())
        {
            if (p.Name is not ("t" or "key" or "down" or "axis" or "value" or "pointer" or "click" or "text"))
                throw new FormatException($"unknown key \"{p.Name}\"");
        }
        double time = t.GetDouble();
        switch (present[0])
        {
            case "key":
                string keyName = o.GetProperty("key").GetString() ?? "";
                if (!Enum.TryParse(keyName, ignoreCase: false, out Key key) || key == Key.None || !Enum.IsDefined(key) || int.TryParse(keyName, out _))
                    throw new FormatException($"unknown key \"{keyName}\" (for example Space, Return, Escape, W, Left, F3)");
                bool? down = o.TryGetProperty("down", out JsonElement d)
                    ? d.ValueKind is JsonValueKind.True or JsonValueKind.False ? d.GetBoolean() : throw new FormatException("\"down\" must be true or false")
                    : null;
                return new Event(time, down switch { true => Action.KeyDown, false => Action.KeyUp, null => Action.KeyTap }, key, null, default);
            case "axis":
                string axis = o.GetProperty("axis").GetString() ?? throw new FormatException("\"axis\" must be a name");
                if (!o.TryGetProperty("value", out JsonElement v) || v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle()))
                    throw new FormatException("an axis needs a numeric \"value\"");
                // A held axis is a stick or a pair of keys: -1 to 1, as a player can give it.
                if (v.GetSingle() is < -1f or > 1f)
                    throw new FormatException($"an axis \"value\" is from -1 to 1 (got {v.GetRawText()})");
                return new Event(time, Action.Axis, Key.None, axis, new Vector2(v.GetSingle(), 0));
            case "pointer":
                return new Event(time, Action.Pointer, Key.None, null, Pair(o.GetProperty("pointer"), "pointer"));
            case "click":
                return new Event(time, Action.Click, Key.None, null, Pair(o.GetProperty("click"), "click"));
            default:
                return new Event(time, Action.Text, Key.None, o.GetProperty("text").GetString() ?? throw new FormatException("\"text\" must be a string"), default);
        }
    }

    private static Vector2 Pair(JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2 || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new FormatException($"\"{name}\" must be [x, y]");
        var v = new Vector2(e[0].GetSingle(), e[1].GetSingle());
        return float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : throw new FormatException($"\"{name}\" is out of range");
    }

    /// <summary>Apply every event due by <paramref name="time"/> (the new frame's time) to this frame's input.</summary>
    public void Apply(double time, InputState input)
    {
        while (_next < _events.Count && _events[_next].Time <= time + 1e-9)
        {
            Event e = _events[_next++];
            switch (e.Action)
            {
                case Action.KeyDown: input.KeyDown(e.Key); break;
                case Action.KeyUp: input.KeyUp(e.Key); break;
                case Action.KeyTap: input.KeyTap(e.Key); break;
                case Action.Axis: input.SetAxis(e.Text!, e.Value.X); break;
                case Action.Pointer:
                    input.SetAxis(InputState.PointerX, input.Axis(InputState.PointerX) + e.Value.X);
                    input.SetAxis(InputState.PointerY, input.Axis(InputState.PointerY) + e.Value.Y);
                    break;
                case Action.Click: input.PointerTap(e.Value); break;
                case Action.Text: input.Type(e.Text!); break;
            }
        }
    }

    private enum Action
    {
        KeyDown,
        KeyUp,
        KeyTap,
        Axis,
        Pointer,
        Click,
        Text,
    }

    private readonly record struct Event(double Time, Action Action, Key Key, string? Text, Vector2 Value);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{_events.Count} scripted input events");
}
