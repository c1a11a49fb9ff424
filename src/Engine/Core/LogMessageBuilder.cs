using System.Globalization;
using System.Runtime.CompilerServices;

namespace GameHall.Engine;

/// <summary>
/// Builds an interpolated log message with the invariant culture, so a number reads the same in every log
/// whatever the user's locale is (a decimal point, no group separators), and log files stay comparable and
/// parseable. The log methods take it in preference to a plain string for <c>$"..."</c> arguments.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogMessageBuilder
{
    private DefaultInterpolatedStringHandler m_Inner;

    public LogMessageBuilder(int literalLength, int formattedCount)
    {
        m_Inner = new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture);
    }

    public void AppendLiteral(string value) => m_Inner.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => m_Inner.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => m_Inner.AppendFormatted(value, format);

    public void AppendFormatted<T>(T value, int alignment) => m_Inner.AppendFormatted(value, alignment);

    public void AppendFormatted<T>(T value, int alignment, string? format) => m_Inner.AppendFormatted(value, alignment, format);

    public void AppendFormatted(ReadOnlySpan<char> value) => m_Inner.AppendFormatted(value);

    public void AppendFormatted(string? value) => m_Inner.AppendFormatted(value);

    /// <summary>The message; the builder's buffer goes back to the pool.</summary>
    public string ToStringAndClear() => m_Inner.ToStringAndClear();
}
