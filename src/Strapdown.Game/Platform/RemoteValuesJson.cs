using System.Text;
using System.Text.Json;
using Strapdown.Engine;

namespace Strapdown.Game.Platform;

/// <summary>
/// Reads the data folder's JSON files of name to value (analytics-remote.json, remote-config.json).
/// Players and tools edit them by hand, so any content must end in a clear refusal, never in an
/// exception that the caller does not expect.
/// </summary>
internal static class RemoteValuesJson
{
    /// <summary>The object's members as text (strings as their value, anything else as its JSON); null when the top level is not an object.</summary>
    public static Dictionary<string, string>? ReadObject(string path, long maxBytes)
    {
        if (OutsideFile.TryReadText(path, maxBytes, out var text, out var reason) != OutsideFileStatus.Read)
            throw new InvalidDataException(reason);
        return ParseObject(text);
    }

    /// <inheritdoc cref="ReadObject"/>
    public static Dictionary<string, string>? ParseObject(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        // A name or string holding an escape that is not a whole character (a lone surrogate) cannot
        // be turned into text: GetString throws InvalidOperationException, which IsUnreadable covers.
        foreach (var p in doc.RootElement.EnumerateObject())
            values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText();
        return values;
    }

    /// <summary>The failures that mean "this file cannot be used": bad JSON, broken text, too large, unreadable.</summary>
    public static bool IsUnreadable(Exception e) =>
        e is JsonException or InvalidOperationException or IOException or InvalidDataException or UnauthorizedAccessException
            or DecoderFallbackException or ArgumentException or NotSupportedException;
}
