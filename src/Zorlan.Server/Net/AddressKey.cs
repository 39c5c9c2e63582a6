using System.Net;

namespace Zorlan.Server.Net;

/// <summary>
/// Whom a limit per address counts: one IPv4 address, or one /64 of IPv6 (what one subscriber is usually given), with
/// IPv4 mapped into IPv6 counted as the IPv4 address it is.
/// </summary>
public readonly record struct AddressKey(ulong High, ulong Low)
{
    public static AddressKey Of(IPAddress? address)
    {
        if (address is null) return default;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        Span<byte> b = stackalloc byte[16];
        if (!address.TryWriteBytes(b, out int n)) return default;
        if (n == 4) return new AddressKey(0, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b));
        return new AddressKey(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(b), 1UL << 63);
    }

    public override string ToString() => Low == 1UL << 63
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{High:x16}::/64")
        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Low >> 24}.{(Low >> 16) & 255}.{(Low >> 8) & 255}.{Low & 255}");
}
