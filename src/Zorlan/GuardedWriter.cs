using System.Text;

namespace Zorlan;

/// <summary>A writer that hands a failed write to <c>lost</c> (or drops it, without one) instead of throwing.</summary>
public sealed class GuardedWriter(TextWriter inner, Action? lost) : TextWriter
{
    private bool _gone;

    public override Encoding Encoding => inner.Encoding;
    public override IFormatProvider FormatProvider => inner.FormatProvider;
    public override string NewLine
    {
        get => inner.NewLine;
#pragma warning disable CS8765 // the base accepts null as "the default"
        set => inner.NewLine = value;
#pragma warning restore CS8765
    }

    public override void Write(char value) => Guard(() => inner.Write(value));
    public override void Write(string? value) => Guard(() => inner.Write(value));
    public override void Write(char[] buffer, int index, int count) => Guard(() => inner.Write(buffer, index, count));
    public override void Write(ReadOnlySpan<char> buffer)
    {
        string text = buffer.ToString();
        Guard(() => inner.Write(text));
    }
    public override void WriteLine() => Guard(() => inner.WriteLine());
    public override void WriteLine(string? value) => Guard(() => inner.WriteLine(value));
    public override void Flush() => Guard(inner.Flush);

    private void Guard(Action write)
    {
        if (_gone) return;
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A closed descriptor shows as "access denied", a full disk or a gone reader as an I/O error.
            _gone = true;
            lost?.Invoke();
        }
    }
}
