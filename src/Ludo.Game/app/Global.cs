using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Ludo.Engine;
using Ludo.Engine.Widgets;

namespace Ludo.Game;

/// <summary>Small shared helpers: reading server fields, JSON arrays, click binding.</summary>
public static class Global
{
    /// <summary>
    /// Splits <paramref name="target"/> at every match of the pattern <paramref name="s"/> and
    /// returns the second piece; null when there is no second piece (a field that is not a
    /// JSON string). With a double quote this is the raw text of a string field.
    /// </summary>
    public static string? JsonToString(string? target, string s)
    {
        if (target == null) return null;
        var pieces = Regex.Split(target, s, RegexOptions.None, TimeSpan.FromMilliseconds(200));
        return pieces.Length >= 2 ? pieces[1] : null;
    }

    /// <summary>The raw text of a scalar field of a server record; null when missing or not a JSON string.</summary>
    public static string? Field(JsonObject? record, string key)
    {
        if (record == null || !record.TryGetPropertyValue(key, out var node) || node == null) return null;
        try
        {
            return JsonToString(node.ToJsonString(RawJson), "\"");
        }
        catch (InvalidOperationException)
        {
            // Not text (a lone UTF-16 surrogate): as malformed as a missing field.
            return null;
        }
    }

    /// <summary>A scalar field parsed as a decimal integer; null when missing or malformed.</summary>
    public static int? IntField(JsonObject? record, string key) =>
        Field(record, key) is { } text && int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign,
            System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>Keeps non-ASCII text as it came, so the quote-splitting reads what the server sent.</summary>
    private static readonly JsonSerializerOptions RawJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static class JsonHelper
    {
        [Serializable]
        public sealed class Wrapper<T>
        {
            public T[] Items { get; set; } = [];
        }

        public static T[] FromJson<T>(string json) =>
            JsonSerializer.Deserialize<Wrapper<T>>(json, Options)?.Items ?? [];

        public static string ToJson<T>(T[] array) => ToJson(array, false);

        public static string ToJson<T>(T[] array, bool prettyPrint) =>
            JsonSerializer.Serialize(new Wrapper<T> { Items = array }, prettyPrint ? Pretty : Options);

        private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };
        private static readonly JsonSerializerOptions Pretty = new() { IncludeFields = true, WriteIndented = true };
    }

    /// <summary>Adds a call of <paramref name="method"/> on <paramref name="target"/> with one argument to a button's click handlers.</summary>
    public static void AddOnClickEvent(Component target, Button button, string method, object? value, Type type) =>
        button.OnClickHandlers.Add(new ClickHandler(target, method, Convert(value, type)));

    /// <summary>The same for the click handlers of a tap area.</summary>
    public static void AddOnClickTriggerEvent(Component target, TapTrigger trigger, string method, object? value, Type type) =>
        trigger.OnClickHandlers.Add(new ClickHandler(target, method, Convert(value, type)));

    private static object? Convert(object? value, Type type) =>
        value == null || type.IsInstanceOfType(value) ? value
        : type.IsEnum ? Enum.ToObject(type, value)
        : System.Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
}
