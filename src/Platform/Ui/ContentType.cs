using System.Text;

namespace Companion.Platform.Ui;

/// <summary>What an input field accepts. Password and Pin are shown as dots.</summary>
public enum ContentType
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>Digits, with a minus sign only first.</summary>
    IntegerNumber,
    /// <summary>Digits and one decimal point, with a minus sign only first.</summary>
    DecimalNumber,
    /// <summary>Latin letters and digits.</summary>
    Alphanumeric,
    /// <summary>What an e-mail address holds: letters, digits, one "@", dots not doubled and the address specials.</summary>
    EmailAddress,
    /// <summary>Any printable character, shown as dots.</summary>
    Password,
    /// <summary>Digits, shown as dots.</summary>
    Pin,
}

/// <summary>Decides, character by character, what may be appended to a field's text.</summary>
internal static class ContentValidator
{
    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";

    internal static bool IsPassword(ContentType type) => type is ContentType.Password or ContentType.Pin;

    /// <summary>Whether the character may follow the text as it stands.</summary>
    internal static bool Accepts(ContentType type, StringBuilder text, Rune ch)
    {
        int c = ch.Value;
        if (c < 0x20 || c == 0x7F) return false;
        bool digit = c >= '0' && c <= '9';
        bool latin = (c >= 'a' && c <= 'z') || (c >= 'A' && c <= 'Z');
        switch (type)
        {
            case ContentType.IntegerNumber:
                return digit || (c == '-' && text.Length == 0);
            case ContentType.DecimalNumber:
                return digit || (c == '-' && text.Length == 0) || (c == '.' && !Contains(text, '.'));
            case ContentType.Pin:
                return digit;
            case ContentType.Alphanumeric:
                return digit || latin;
            case ContentType.EmailAddress:
                if (digit || latin) return true;
                if (c == '@') return !Contains(text, '@');
                if (c == '.') return text.Length > 0 && text[^1] != '.';
                return c < 0x80 && EmailSpecials.Contains((char)c);
            default:
                return true;
        }
    }

    private static bool Contains(StringBuilder sb, char c)
    {
        for (int i = 0; i < sb.Length; i++)
            if (sb[i] == c) return true;
        return false;
    }
}
