namespace Zorlan.Game.Services;

/// <summary>The file of the reports waiting for the server: <c>{"reports": [...]}</c>, oldest first.</summary>
internal sealed record OutboxFile(IReadOnlyList<OutboxEntry>? Reports);
