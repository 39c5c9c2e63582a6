namespace Zorlan.Online.Wire;

/// <summary>The server's answer to a report: "raised", "notHigher" or "repeated".</summary>
internal sealed record ReportAnswer(string Outcome);
