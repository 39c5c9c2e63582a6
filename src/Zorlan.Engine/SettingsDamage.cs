namespace Zorlan.Engine;

/// <summary>A damaged settings file that was met, and what of it could not be kept.</summary>
/// <param name="SetAsidePath">Where the file was set aside; null when it could not be and was left as it is.</param>
/// <param name="Lost">The settings that were in it but could not be read.</param>
/// <param name="SomeUnread">Part of the file could not be read at all, so settings may be lost that no one can name.</param>
public sealed record SettingsDamage(string? SetAsidePath, IReadOnlyList<string> Lost, bool SomeUnread);
