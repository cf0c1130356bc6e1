/*
 * Wraps one JSON object so that data loading can read typed fields from it, with every refusal
 * raised as a ContentException that names the file and entry. ParseFile turns a file's text into
 * an element, and a JsonEntry is then built over an object in it. The typed readers go through
 * TryGet, which records each name asked for, and RefuseUnknown compares that record with the
 * fields present. It must therefore run last, and each nested entry keeps a record of its own.
 */
using System.Globalization;
using System.Text.Json;

namespace Brinefolk.Voxels;

/// <summary>
/// Reads one JSON object of a data file, field by field, and refuses fields nobody asked for,
/// so a typo in a data file stops start-up instead of being silently ignored.
/// </summary>
internal sealed class JsonEntry
{
    private readonly JsonElement _obj;
    /// <summary>
    /// Names asked for so far, whether or not the object had them. Ordinal comparison makes a field
    /// with the wrong case count as unknown.
    /// </summary>
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    public JsonEntry(string file, string entry, JsonElement obj)
    {
        File = file;
        Entry = entry;
        if (obj.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, entry, $"expected an object, found {obj.ValueKind}");
        _obj = obj;
        // The parser accepts repeated names and a lookup would return just one of them, so
        // duplicates are refused before any read.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (!names.Add(p.Name))
                throw new ContentException(file, entry, $"field '{p.Name}' appears twice");
        }
    }

    public string File { get; }
    public string Entry { get; }

    public ContentException Fail(string problem) => new(File, Entry, problem);

    /// <summary>
    /// Looks without recording the name, so a field tested only here is still refused by
    /// RefuseUnknown. An explicit null counts as present, unlike in TryGet.
    /// </summary>
    public bool Has(string name) => _obj.TryGetProperty(name, out _);

    private bool TryGet(string name, out JsonElement value)
    {
        // Recorded before the lookup, so a field holding null is known too, although the caller
        // gets its fallback.
        _seen.Add(name);
        if (_obj.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null)
            return true;
        return false;
    }

    public JsonElement? Raw(string name) => TryGet(name, out var v) ? v : null;

    /// <summary>
    /// The null fallback lets one test refuse a field that is absent, null, empty or only blanks.
    /// </summary>
    public string RequiredString(string name)
    {
        var s = String(name, null);
        if (string.IsNullOrWhiteSpace(s))
            throw Fail($"field '{name}' is missing or empty");
        return s;
    }

    public string? String(string name, string? fallback)
    {
        if (!TryGet(name, out var v))
            return fallback;
        if (v.ValueKind != JsonValueKind.String)
            throw Fail($"field '{name}' must be a string");
        return v.GetString();
    }

    public string Text(string name) => String(name, "") ?? "";

    public bool Bool(string name, bool fallback)
    {
        if (!TryGet(name, out var v))
            return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail($"field '{name}' must be true or false"),
        };
    }

    /// <summary>
    /// Both bounds are inclusive and apply only to a value found in the file; the fallback is
    /// returned unchecked.
    /// </summary>
    public double Number(string name, double fallback, double min = double.MinValue, double max = double.MaxValue)
    {
        if (!TryGet(name, out var v))
            return fallback;
        // The finite test matters because a literal such as 1e999 can parse to infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            throw Fail($"field '{name}' must be a finite number");
        if (d < min || d > max)
            throw Fail($"field '{name}' = {d.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
        return d;
    }

    /// <summary>
    /// The default bounds are those of float, so a huge double is refused instead of becoming
    /// infinity in the cast.
    /// </summary>
    public float Float(string name, float fallback, float min = float.MinValue, float max = float.MaxValue) =>
        (float)Number(name, fallback, min, max);

    public int Int(string name, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!TryGet(name, out var v))
            return fallback;
        // Refuses fractions such as 2.5 and numbers that do not fit in 32 bits.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
            throw Fail($"field '{name}' must be a whole number");
        if (i < min || i > max)
            throw Fail($"field '{name}' = {i} is outside {min}..{max}");
        return i;
    }

    public TEnum Enum<TEnum>(string name, TEnum fallback) where TEnum : struct, Enum
    {
        var s = String(name, null);
        if (s is null)
            return fallback;
        // Enum parsing also accepts digits, so "3" would pass even without a member of that value;
        // the integer test refuses it.
        if (!System.Enum.TryParse<TEnum>(s, ignoreCase: false, out var e) || int.TryParse(s, out _))
            throw Fail($"field '{name}' = '{s}' is not one of {string.Join(", ", System.Enum.GetNames<TEnum>())}");
        return e;
    }

    public VoxelColor Color(string name, VoxelColor fallback)
    {
        var s = String(name, null);
        if (s is null)
            return fallback;
        if (!VoxelColor.TryParse(s, out var c))
            throw Fail($"field '{name}' = '{s}' is not a colour like #RRGGBB or #RRGGBBAA");
        return c;
    }

    /// <summary>
    /// An iterator: the name is recorded and the type checked only once enumeration starts, so loop
    /// over the result before calling RefuseUnknown. An absent list yields nothing.
    /// </summary>
    public IEnumerable<JsonEntry> Objects(string name)
    {
        if (!TryGet(name, out var v))
            yield break;
        if (v.ValueKind != JsonValueKind.Array)
            throw Fail($"field '{name}' must be a list");
        int k = 0;
        foreach (var item in v.EnumerateArray())
        {
            // The index goes into the child's entry name, so the second item of "trees" in
            // "Forest" reports as "Forest.trees[1]".
            yield return new JsonEntry(File, $"{Entry}.{name}[{k}]", item);
            k++;
        }
    }

    public JsonEntry? Object(string name) =>
        TryGet(name, out var v) ? new JsonEntry(File, $"{Entry}.{name}", v) : null;

    /// <summary>
    /// Keys here are data, so no name inside the map is refused. An absent field returns the shared
    /// empty map.
    /// </summary>
    public IReadOnlyDictionary<string, string> StringMap(string name)
    {
        if (!TryGet(name, out var v))
            return VoxelDefinition.EmptyProperties;
        if (v.ValueKind != JsonValueKind.Object)
            throw Fail($"field '{name}' must be an object of strings");
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in v.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String)
                throw Fail($"field '{name}.{p.Name}' must be a string");
            map[p.Name] = p.Value.GetString()!;
        }
        return map;
    }

    /// <summary>Call after reading: any field that was not read is a typo or a stale field.</summary>
    public void RefuseUnknown()
    {
        foreach (var p in _obj.EnumerateObject())
        {
            if (!_seen.Contains(p.Name))
                throw Fail($"unknown field '{p.Name}'");
        }
    }

    public static JsonElement ParseFile(string path, string shortName)
    {
        string text;
        try
        {
            // Written in full because the File property hides the class of that name.
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(shortName, "(file)", $"cannot be read: {e.Message}");
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            // The clone outlives the document, which is disposed on return and would take its
            // elements with it.
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            // The parser counts lines from zero, hence the added one.
            throw new ContentException(shortName, "(file)", $"is not valid JSON (line {e.LineNumber + 1}): {e.Message}");
        }
    }
}
