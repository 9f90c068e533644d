using System.Text;
using System.Text.Json;

namespace Stackfall.Server.Verification;

/// <summary>A player record as one canonical text (keys in ordinal order), so two records compare as strings.</summary>
public static class RecordText
{
    public static string Of(IReadOnlyDictionary<string, int> record)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var key in record.Keys.OrderBy(k => k, StringComparer.Ordinal)) w.WriteNumber(key, record[key]);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The first key whose value differs, for a reason a player can act on.</summary>
    public static string FirstDifference(IReadOnlyDictionary<string, int> a, IReadOnlyDictionary<string, int> b)
    {
        foreach (var key in a.Keys.Concat(b.Keys).Distinct().OrderBy(k => k, StringComparer.Ordinal))
        {
            a.TryGetValue(key, out int x);
            b.TryGetValue(key, out int y);
            if (x != y || a.ContainsKey(key) != b.ContainsKey(key)) return $"{key} is {(a.ContainsKey(key) ? x.ToString(System.Globalization.CultureInfo.InvariantCulture) : "absent")}, expected {(b.ContainsKey(key) ? y.ToString(System.Globalization.CultureInfo.InvariantCulture) : "absent")}";
        }
        return "no difference";
    }

    public static Dictionary<string, int> Parse(string text)
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(text);
        foreach (var p in doc.RootElement.EnumerateObject()) d[p.Name] = p.Value.GetInt32();
        return d;
    }
}
