namespace Zorlan.Wire;

/// <summary>The server's answer to a report: "raised", "notHigher" or "repeated".</summary>
public sealed record ReportAnswer(string Outcome);
