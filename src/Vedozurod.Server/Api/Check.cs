using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Vedozurod.Server.Api;

/// <summary>Field limits and the 400 answers that name the offending field.</summary>
public static class Check
{
    public const int Name = 64;
    public const int ConsentVersion = 64;
    public const int Password = 128;
    public const int Email = 254;
    public const int Phone = 32;
    public const int Duration = 32;
    public const int Device = 128;
    public const int EventTitle = 64;
    public const int EventText = 2000;
    public const int DateText = 64;
    public const int AnnouncementTitle = 200;
    public const int AnnouncementText = 4000;
    public const int UpdateFields = 8;
    private const int MaxUnitsPerCharacter = 8;

    /// <summary>Null when the text is acceptable; else the reason.</summary>
    public static string? Text(string field, string? value, int max, bool required = false)
    {
        if (value == null)
        {
            return $"{field} must be text";
        }
        if (required && value.Length == 0)
        {
            return $"{field} must not be empty";
        }
        // Counted as the player sees characters: an accented letter or an emoji made of several code units is one.
        // The code-unit bound keeps a pile of combining marks on one letter from passing as one character.
        if (value.Length > max && (value.Length > max * MaxUnitsPerCharacter || new StringInfo(value).LengthInTextElements > max))
        {
            return $"{field} is longer than {max} characters";
        }
        // A NUL or a lone surrogate cannot be stored as text in every database.
        if (value.Contains('\0') || HasLoneSurrogate(value))
        {
            return $"{field} holds characters that cannot be stored";
        }
        return null;
    }

    /// <summary>
    /// A user name as a player can type it: no control characters (they forge lines wherever names are listed),
    /// not made only of spaces, at most <see cref="Name"/> characters.
    /// </summary>
    public static string? PlayerName(string field, string? value, bool required = false)
    {
        if (Text(field, value, Name, required) is { } reason)
        {
            return reason;
        }
        foreach (var ch in value!)
        {
            if (char.IsControl(ch))
            {
                return $"{field} holds a control character";
            }
        }
        if (Storage.PlayerNames.HoldsNoncharacters(value))
        {
            return $"{field} holds a character that is not text";
        }
        if (value.Length > 0 && Storage.PlayerNames.Clean(value).Trim().Length == 0)
        {
            return $"{field} must hold more than spaces";
        }
        return null;
    }

    public static string? NotNegative(string field, int value) => value < 0 ? $"{field} must not be negative" : null;

    public static string? First(params string?[] reasons)
    {
        foreach (var r in reasons)
        {
            if (r != null)
            {
                return r;
            }
        }
        return null;
    }

    public static ProblemHttpResult Bad(string reason) => TypedResults.Problem(reason, statusCode: StatusCodes.Status400BadRequest, title: "Bad request");

    public static ProblemHttpResult Forbidden(string reason) => TypedResults.Problem(reason, statusCode: StatusCodes.Status403Forbidden, title: "Forbidden");

    private static bool HasLoneSurrogate(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]))
                {
                    return true;
                }
                i++;
            }
            else if (char.IsLowSurrogate(s[i]))
            {
                return true;
            }
        }
        return false;
    }
}
