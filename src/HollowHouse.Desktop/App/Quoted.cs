using System.Text;

namespace HollowHouse.Desktop.App;

/// <summary>
/// A value from outside (an argument, a script word) as it is shown back in a message: at most
/// <see cref="Limit"/> characters, control characters and other unprintable ones as '?', so a huge or
/// binary value cannot flood or garble the terminal.
/// </summary>
public static class Quoted
{
    public const int Limit = 80;

    public static string Short(string value)
    {
        var sb = new StringBuilder(Math.Min(value.Length, Limit + 1));
        foreach (var rune in value.EnumerateRunes())
        {
            if (sb.Length >= Limit)
            {
                sb.Append('…');
                break;
            }
            var c = Rune.GetUnicodeCategory(rune);
            bool printable = c is not (System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.Surrogate or System.Globalization.UnicodeCategory.OtherNotAssigned
                or System.Globalization.UnicodeCategory.PrivateUse) && rune != Rune.ReplacementChar;
            if (printable) sb.Append(rune.ToString());
            else sb.Append('?');
        }
        return sb.ToString();
    }
}
