using System.Text.Json;

namespace ThrottleCircuit.Engine.Serialization;

/// <summary>
/// The files the game keeps as one JSON object tagged with what they are: <c>{"format": TAG, ..., SECTION: {...}}</c>.
/// A file with another tag, or without its section, is not read at all, so a stray file of some other program is
/// treated as damaged rather than half-understood.
/// </summary>
public static class TaggedJson
{
    /// <summary>
    /// The section object of a tagged file's root; throws <see cref="InvalidDataException"/> ("not a WHAT file of this
    /// game") when the root is not such a file. The element lives as long as its document.
    /// </summary>
    public static JsonElement Section(JsonElement root, string formatTag, string section, string what)
    {
        if (root.ValueKind != JsonValueKind.Object ||
            !root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.String || format.GetString() != formatTag ||
            !root.TryGetProperty(section, out JsonElement values) || values.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("not a " + what + " file of this game");
        }
        return values;
    }
}
