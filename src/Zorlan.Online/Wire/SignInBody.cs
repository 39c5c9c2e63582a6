namespace Zorlan.Online.Wire;

/// <summary>The body of a sign-in: <c>{"name": NAME}</c>.</summary>
internal sealed record SignInBody(string Name);
