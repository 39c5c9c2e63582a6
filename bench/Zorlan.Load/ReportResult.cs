namespace Zorlan.Load;

/// <summary>What one run of score reports measured.</summary>
public sealed record ReportResult(double PerSecond, long Answered, long Failed, double P99, double CpuCores);
