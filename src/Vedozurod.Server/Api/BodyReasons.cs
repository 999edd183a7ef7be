/*
 * Turns body-reading exceptions into short reasons by matching the wording of the framework's
 * messages, so a reworded message would drop to a more general reason. The order of the JSON tests
 * matters: the first match decides.
 */
using System.Text.Json;

namespace Vedozurod.Server.Api;

/// <summary>What was wrong with a request body, said as the field and the reason, in the words of this API rather than the framework's.</summary>
public static class BodyReasons
{
    private const int ShownNameLength = 40;

    public static string Of(JsonException e)
    {
        // "$.Sifre" becomes "Sifre"; a bare "$", the root, leaves the field empty.
        var field = e.Path is { Length: > 1 } path ? path.TrimStart('$').TrimStart('.') : "";
        var message = e.Message;
        // Tested before the empty-field case, because the unknown name can come from the message
        // even when the path is only the root.
        if (message.Contains("could not be mapped", StringComparison.Ordinal))
        {
            return $"field '{Shorten(Quoted(message) ?? field)}' is not known here";
        }
        if (field.Length == 0)
        {
            return "the body is not a JSON object of this record's fields";
        }
        if (message.Contains("null", StringComparison.OrdinalIgnoreCase))
        {
            return $"{Shorten(field)} must not be null";
        }
        if (message.Contains("could not be converted", StringComparison.Ordinal))
        {
            return $"{Shorten(field)} has the wrong type or is out of range";
        }
        return $"{Shorten(field)}: the body is not valid JSON here";
    }

    public static string Of(BadHttpRequestException e) => e.StatusCode switch
    {
        StatusCodes.Status415UnsupportedMediaType => "the body must be JSON (Content-Type: application/json; charset=utf-8)",
        StatusCodes.Status413PayloadTooLarge => "the body is too large",
        _ when e.Message.Contains("no body was provided", StringComparison.Ordinal) => "the body is missing: send a JSON object",
        _ => "the request could not be read",
    };

    /// <summary>
    /// The text between the first two apostrophes, or null when there are fewer than two.
    /// </summary>
    private static string? Quoted(string message)
    {
        var start = message.IndexOf('\'');
        var end = start < 0 ? -1 : message.IndexOf('\'', start + 1);
        return end > start ? message[(start + 1)..end] : null;
    }

    /// <summary>
    /// Unknown field names come from the client, so their length in the answer is capped.
    /// </summary>
    private static string Shorten(string s) => s.Length > ShownNameLength ? s[..ShownNameLength] : s;
}
