using System.Globalization;

namespace TalvexGM;

/// <summary>Keeps server text quoted in log lines to a readable length: a huge answer must not become a huge line.</summary>
internal static class GmLogText
{
    public const int MaxQuotedLength = 2048;

    public static string Clip(string? text)
    {
        if (text is null)
        {
            return "";
        }

        return text.Length <= MaxQuotedLength
            ? text
            : text[..MaxQuotedLength] + "... (" + (text.Length - MaxQuotedLength).ToString(CultureInfo.InvariantCulture) + " more characters)";
    }
}
