namespace Zorlan.Online.Wire;

/// <summary>The body of a score report: <c>{"board", "value", "key"}</c>.</summary>
internal sealed record ReportBody(string Board, long Value, string Key);
