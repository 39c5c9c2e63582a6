namespace Zorlan.Game.Startup;

/// <summary>What a column of the texts file says about its language.</summary>
public sealed record TextLanguage(string Code, string Name, IReadOnlyList<string> SystemLanguages, string Culture, bool RightToLeft, string? HanForms);
