/*
 * Quotes and escapes string values for the text form of messages, so that line breaks or quotes
 * inside a value cannot be mistaken for the form's own.
 */
using System.Text;

namespace Com.Game.Proto;

/// <summary>The text form of messages: only used for log lines.</summary>
internal static class TextFormat
{
    internal static void AppendQuoted(StringBuilder text, string value)
    {
        text.Append('"');
        foreach (char c in value)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                default:
                    // Remaining control characters become two hex digits, so character 1 gives
                    // \x01; everything from the space upwards, non-ASCII included, is kept
                    // unchanged.
                    if (c < ' ') text.Append("\\x").Append(((int)c).ToString("x2"));
                    else text.Append(c);
                    break;
            }
        }
        text.Append('"');
    }
}
