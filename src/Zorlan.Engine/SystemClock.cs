/*
 * Reads the machine's local time, with its UTC offset, afresh on each access.
 */
namespace Zorlan.Engine;

public sealed class SystemClock : IClock
{
    public DateTimeOffset Now => DateTimeOffset.Now;
}
