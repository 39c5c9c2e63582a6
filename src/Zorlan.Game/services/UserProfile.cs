/*
 * Pairs an id with a user name, compared by value.
 */
namespace Zorlan.Game.Services;

public sealed record UserProfile(string Id, string UserName);
