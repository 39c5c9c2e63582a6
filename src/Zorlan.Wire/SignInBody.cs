namespace Zorlan.Wire;

/// <summary>The body of a sign-in: <c>{"name": NAME}</c>.</summary>
public sealed record SignInBody(string Name);
