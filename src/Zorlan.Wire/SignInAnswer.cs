namespace Zorlan.Wire;

/// <summary>The server's answer to a sign-in; the token only for a new player.</summary>
public sealed record SignInAnswer(string Id, string Name, string? Token);
