using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace ThrottleCircuit.Engine.Serialization;

/// <summary>
/// Plain records to and from JSON by exact member name (public fields and properties). Members missing
/// from the text keep the values the type's constructor gave them; unknown members are ignored.
/// Floats that are NaN or infinite are written as named literals so nothing is lost.
/// </summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals | JsonNumberHandling.AllowReadingFromString,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    private static readonly JsonSerializerOptions PrettyOptions = new(Options) { WriteIndented = true };

    public static string ToJson(object value, bool prettyPrint = false) =>
        JsonSerializer.Serialize(value, value.GetType(), prettyPrint ? PrettyOptions : Options);

    /// <summary>Reads a record; throws JsonException on text that is not JSON of that shape.</summary>
    public static T FromJson<T>(string json) where T : new() =>
        JsonSerializer.Deserialize<T>(json, Options) ?? new T();

    /// <summary>Reads into an existing object, member by member; members absent from the text are left alone.</summary>
    public static void FromJsonOverwrite<T>(string json, T target) where T : class
    {
        T fresh = JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException("null record");
        using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            System.Reflection.FieldInfo? f = typeof(T).GetField(p.Name);
            if (f is not null && !f.IsInitOnly)
            {
                f.SetValue(target, f.GetValue(fresh));
                continue;
            }
            System.Reflection.PropertyInfo? prop = typeof(T).GetProperty(p.Name);
            if (prop is not null && prop.CanWrite)
            {
                prop.SetValue(target, prop.GetValue(fresh));
            }
        }
    }

    /// <summary>Like FromJson, but returns false (and the reason) instead of throwing.</summary>
    public static bool TryFromJson<T>(string json, out T value, out string? error) where T : new() =>
        TryRead(() => FromJson<T>(json), out value, out error);

    /// <summary>
    /// The same with a reader made when the program was built (a source-generated context) in place of reflection;
    /// that reader's options decide member names and number forms, so give it the ones above.
    /// </summary>
    public static bool TryFromJson<T>(string json, JsonTypeInfo<T> reader, out T value, out string? error) where T : new() =>
        TryRead(() => JsonSerializer.Deserialize(json, reader) ?? new T(), out value, out error);

    private static bool TryRead<T>(Func<T> read, out T value, out string? error) where T : new()
    {
        try
        {
            value = read();
            error = null;
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            value = new T();
            error = e.Message;
            return false;
        }
    }
}
