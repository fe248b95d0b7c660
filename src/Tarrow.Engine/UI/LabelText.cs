using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tarrow.Engine;

/// <summary>
/// Formats an interpolated text straight into a label's scratch space for
/// <see cref="Label.SetText(ref LabelText)"/>: literals, strings and anything that formats itself into
/// characters (numbers in the invariant culture), so no string is made. Numbers go through their own
/// span formatting, which never boxes, even before the JIT has optimised the caller.
/// </summary>
[InterpolatedStringHandler]
public ref struct LabelText
{
    private readonly Label label;
    private Span<char> chars;
    private int length;

    public LabelText(int literalLength, int formattedCount, Label label)
    {
        this.label = label;
        chars = label.Scratch(literalLength + formattedCount * 8);
        length = 0;
    }

    internal readonly ReadOnlySpan<char> Written => chars[..length];

    public void AppendLiteral(string value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(string? value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> value)
    {
        if (length + value.Length > chars.Length) Grow(value.Length);
        value.CopyTo(chars[length..]);
        length += value.Length;
    }

    public void AppendFormatted<T>(T value, string? format = null) where T : ISpanFormattable
    {
        int written;
        // A constrained call on the value itself: a number is never boxed to be formatted.
        while (!value.TryFormat(chars[length..], out written, format, CultureInfo.InvariantCulture)) Grow(chars.Length);
        length += written;
    }

    private void Grow(int atLeast) => chars = label.Scratch(chars.Length + Math.Max(atLeast, 16), keep: length);
}
