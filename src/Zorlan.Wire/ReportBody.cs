namespace Zorlan.Wire;

/// <summary>The body of a score report: <c>{"board", "value", "key"}</c>.</summary>
public sealed record ReportBody(string Board, long Value, string Key);
