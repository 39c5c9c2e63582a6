/*
 * Carries an id and a name, compared by value, not reference.
 */
namespace Zorlan.Server;

public sealed record PlayerAnswer(string Id, string Name);
