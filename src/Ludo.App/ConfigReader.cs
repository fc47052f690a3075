using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Ludo.App;

/// <summary>
/// The game's configuration as flat keys ("Game:PlayerNames:0", case-insensitive): a JSON
/// file's values, then environment variables with a prefix ("LUDO_Game__ServerUrl"), the later
/// source winning; bound onto an object's public properties. Small on purpose: the general
/// configuration libraries cost the window 2.3 MB of resident memory (bench/Ludo.Window.Bench/NOTES.md).
/// </summary>
public static class ConfigReader
{
    /// <summary>The flat values of a JSON document (objects by name, arrays by index); an unreadable file is a problem, not a crash.</summary>
    public static void AddJsonFile(Dictionary<string, string?> values, string path, ICollection<string> problems)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problems.Add($"{Path.GetFileName(path)}: not a JSON object"); return; }
            Flatten(values, doc.RootElement, null);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problems.Add($"{Path.GetFileName(path)} could not be read: {e.Message}");
        }
    }

    private static void Flatten(Dictionary<string, string?> values, JsonElement e, string? path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) Flatten(values, p.Value, path == null ? p.Name : path + ":" + p.Name);
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray()) Flatten(values, item, path + ":" + (i++).ToString(CultureInfo.InvariantCulture));
                break;
            case JsonValueKind.String: values[path!] = e.GetString(); break;
            case JsonValueKind.Null: values[path!] = null; break;
            default: values[path!] = e.GetRawText(); break; // numbers, true, false
        }
    }

    /// <summary>Environment variables whose name starts with the prefix, without it; "__" separates the levels.</summary>
    public static void AddEnvironment(Dictionary<string, string?> values, string prefix, IDictionary environment)
    {
        foreach (DictionaryEntry v in environment)
            if (v.Key is string name && name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && name.Length > prefix.Length)
                values[name[prefix.Length..].Replace("__", ":", StringComparison.Ordinal)] = v.Value as string;
    }

    /// <summary>An empty set of values with the keys' case ignored.</summary>
    public static Dictionary<string, string?> NewValues() => new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Sets the target's public properties from the values under the section: text, numbers,
    /// switches and named choices by their text, lists and arrays by index (replacing the
    /// defaults), objects by their own properties. A value that does not fit is a problem and
    /// the property keeps its value.
    /// </summary>
    public static void Bind(object target, IReadOnlyDictionary<string, string?> values, string section, ICollection<string> problems)
    {
        foreach (var p in target.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!p.CanWrite || p.GetIndexParameters().Length > 0) continue;
            var key = section + ":" + p.Name;
            if (!IsScalar(p.PropertyType) && ElementOf(p.PropertyType) == null && p.GetValue(target) is { } existing)
            {
                if (HasChildren(values, key)) Bind(existing, values, key, problems); // into the object already there, keeping its defaults
                continue;
            }
            if (ReadValue(p.PropertyType, values, key, problems, out var value))
                p.SetValue(target, value);
        }
    }

    private static bool ReadValue(Type type, IReadOnlyDictionary<string, string?> values, string key, ICollection<string> problems, out object? value)
    {
        value = null;
        if (IsScalar(type))
        {
            if (!values.TryGetValue(key, out var text)) return false;
            if (TryParse(text, type, out value)) return true;
            problems.Add($"{key}: \"{text}\" is not a {Nullable.GetUnderlyingType(type)?.Name ?? type.Name}");
            return false;
        }
        if (ElementOf(type) is { } element)
        {
            var indices = ChildIndices(values, key);
            if (indices.Count == 0) return false;
            var items = new List<object?>();
            foreach (var i in indices)
                if (ReadValue(element, values, key + ":" + i.ToString(CultureInfo.InvariantCulture), problems, out var item)) items.Add(item);
            if (type.IsArray)
            {
                var array = Array.CreateInstance(element, items.Count);
                for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
                value = array;
            }
            else
            {
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
                foreach (var item in items) list.Add(item);
                value = list;
            }
            return true;
        }
        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) != null && HasChildren(values, key))
        {
            value = Activator.CreateInstance(type)!;
            Bind(value, values, key, problems);
            return true;
        }
        return false;
    }

    private static bool IsScalar(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t == typeof(string) || t == typeof(bool) || t.IsEnum || t == typeof(int) || t == typeof(long) || t == typeof(double) || t == typeof(float);
    }

    private static bool TryParse(string? text, Type type, out object? value)
    {
        value = null;
        var nullable = Nullable.GetUnderlyingType(type);
        var t = nullable ?? type;
        if (t == typeof(string)) { value = text ?? ""; return true; }
        if (string.IsNullOrWhiteSpace(text)) return nullable != null; // an empty value clears a nullable one
        text = text.Trim();
        var inv = CultureInfo.InvariantCulture;
        if (t == typeof(bool) && bool.TryParse(text, out var b)) value = b;
        else if (t == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out var i)) value = i;
        else if (t == typeof(long) && long.TryParse(text, NumberStyles.Integer, inv, out var l)) value = l;
        else if (t == typeof(double) && double.TryParse(text, NumberStyles.Float, inv, out var d)) value = d;
        else if (t == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out var f)) value = f;
        else if (t.IsEnum && Enum.TryParse(t, text, ignoreCase: true, out var en) && Enum.IsDefined(t, en!)) value = en;
        return value != null;
    }

    private static Type? ElementOf(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() is var g && (g == typeof(List<>) || g == typeof(IList<>) || g == typeof(IReadOnlyList<>) || g == typeof(IEnumerable<>)))
            return t.GetGenericArguments()[0];
        return null;
    }

    private static SortedSet<int> ChildIndices(IReadOnlyDictionary<string, string?> values, string key)
    {
        var found = new SortedSet<int>();
        var prefix = key + ":";
        foreach (var k in values.Keys)
        {
            if (!k.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) continue;
            var rest = k.AsSpan(prefix.Length);
            int end = rest.IndexOf(':');
            if (int.TryParse(end < 0 ? rest : rest[..end], NumberStyles.None, CultureInfo.InvariantCulture, out var i)) found.Add(i);
        }
        return found;
    }

    private static bool HasChildren(IReadOnlyDictionary<string, string?> values, string key)
    {
        var prefix = key + ":";
        foreach (var k in values.Keys) if (k.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
