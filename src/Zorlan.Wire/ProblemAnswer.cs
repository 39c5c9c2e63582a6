namespace Zorlan.Wire;

/// <summary>The members of the server's problem document (RFC 9457) that the client says.</summary>
public sealed record ProblemAnswer(string? Title, string? Detail, int? Status);
