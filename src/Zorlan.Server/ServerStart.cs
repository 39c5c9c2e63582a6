namespace Zorlan.Server;

/// <summary>How to start a server: where it listens, where it keeps its data, and settings over the configured ones.</summary>
public sealed record ServerStart(string Urls, string DataFolder)
{
    /// <summary>Settings that take the place of those configured (keys like "Zorlan:Live:SendQueue").</summary>
    public IReadOnlyDictionary<string, string?>? Settings { get; init; }

    /// <summary>HOST:PORT of a Redis shared by several instances, over the setting Zorlan:Redis:Endpoint; null for that setting.</summary>
    public string? Redis { get; init; }

    /// <summary>The clock of everything the server times and dates (the system's when null); tests hand a fake one.</summary>
    public TimeProvider? Time { get; init; }

    /// <summary>Adds to or replaces the log's providers (the console by default).</summary>
    public Action<ILoggingBuilder>? Logging { get; init; }
}
