/*
 * Checks text supplied by callers against fixed length and character rules. Each method returns
 * its argument unchanged, without trimming or changing case, so a call can wrap the value where it
 * is used, and throws a BackendException when the rule is broken. Lengths are in UTF-16 units, so
 * a character outside the basic plane counts as two.
 */
using Holdout.Backend.Api;

namespace Holdout.Backend;

/// <summary>What user names, display names, passwords and other identifiers may look like.</summary>
public static class NameRules
{
    public const int UserNameMin = 3, UserNameMax = 20;
    public const int DisplayNameMin = 3, DisplayNameMax = 25;
    public const int PasswordMin = 6, PasswordMax = 128;
    public const int CustomIdMax = 100;
    public const int IdentifierMax = 64;

    /// <summary>
    /// These texts spell out the limits above as plain words, so a changed constant needs its
    /// sentence changed too.
    /// </summary>
    public const string UserNameRule = "a user name has 3 to 20 characters: letters A-Z, digits, '_', '-' or '.'";
    public const string DisplayNameRule = "a display name has 3 to 25 characters: letters, digits, spaces, '_', '-' or '.', not starting or ending with a space";
    public const string PasswordRule = "a password has 6 to 128 characters";

    public static string UserName(string value)
    {
        if (value.Length is < UserNameMin or > UserNameMax || !value.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            throw BackendException.BadRequest(ErrorCodes.InvalidUserName, UserNameRule);
        return value;
    }

    public static string DisplayName(string value)
    {
        // The length test must come first, because value[0] and value[^1] would throw on an empty
        // string. Unlike user names, letters and digits of other scripts pass: "José" is accepted
        // here but not by UserName.
        if (value.Length is < DisplayNameMin or > DisplayNameMax || value[0] == ' ' || value[^1] == ' '
            || !value.All(c => char.IsLetterOrDigit(c) || c is ' ' or '_' or '-' or '.'))
            throw BackendException.BadRequest(ErrorCodes.InvalidDisplayName, DisplayNameRule);
        return value;
    }

    public static string Password(string value)
    {
        // Only the length is limited; spaces, symbols and control characters are accepted.
        if (value.Length is < PasswordMin or > PasswordMax) throw BackendException.BadRequest(ErrorCodes.InvalidPassword, PasswordRule);
        return value;
    }

    public static string CustomId(string value)
    {
        // Spaces and non-ASCII text are allowed; control characters such as tab or newline are
        // not.
        if (value.Length is < 1 or > CustomIdMax || value.Any(char.IsControl))
            throw BackendException.Invalid("customId", $"a custom identifier has 1 to {CustomIdMax} printable characters");
        return value;
    }

    /// <summary>Codes and keys (application, catalogue, item, currency, statistic, request key).</summary>
    public static string Identifier(string field, string value)
    {
        // The user name alphabet plus ':', so a key like "shop:item-1" passes while a space or
        // slash is refused.
        if (value.Length is < 1 or > IdentifierMax || !value.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or ':'))
            throw BackendException.Invalid(field, $"field '{field}' must have 1 to {IdentifierMax} characters: letters A-Z, digits, '_', '-', '.' or ':'");
        return value;
    }
}
