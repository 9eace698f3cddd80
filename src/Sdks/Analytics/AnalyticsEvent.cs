using System.Text;
using System.Text.Json;

namespace Sdks.Analytics;

/// <summary>One recorded event: when, in which session, its name and its properties in their order.</summary>
public sealed record AnalyticsEvent(DateTimeOffset Time, string Session, string Name, IReadOnlyList<KeyValuePair<string, object?>> Properties)
{
    public object? this[string property] => Properties.FirstOrDefault(p => p.Key == property).Value;

    /// <summary>The event as one line of JSON: {"time":..,"session":..,"name":..,"properties":{..}}.</summary>
    public string ToJsonLine()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", Time.UtcDateTime.ToString("O"));
            w.WriteString("session", Session);
            w.WriteString("name", Name);
            w.WriteStartObject("properties");
            foreach (var (key, value) in Properties)
            {
                w.WritePropertyName(key);
                WriteValue(w, value);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            // Anything else goes in as its text, so an odd value can never break the line.
            default: w.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }
}
