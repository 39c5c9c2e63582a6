/*
 * JSON answer written through ServerJson; a null Token still appears, as "token": null.
 */
namespace Zorlan.Server;

public sealed record SignedIn(string Id, string Name, string? Token);
