/*
 * Time that stands still until its holder sets or advances it.
 */
namespace Zorlan.Engine;

public sealed class ManualClock(DateTimeOffset start) : IClock
{
    public DateTimeOffset Now { get; set; } = start;
    public void Advance(TimeSpan span) => Now += span;
}
