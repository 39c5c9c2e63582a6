namespace Zorlan.Server.Live;

/// <summary>One peer message on its way: the connection it came from and its text (UTF-8), which nobody changes.</summary>
public readonly record struct PeerMessage(long From, ReadOnlyMemory<byte> Text);
