namespace Zorlan.Online.Wire;

/// <summary>The server's answer to a sign-in; the token only for a new player.</summary>
internal sealed record SignInAnswer(string Id, string Name, string? Token);
