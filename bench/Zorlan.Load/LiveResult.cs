namespace Zorlan.Load;

/// <summary>What one run of the live load measured.</summary>
public sealed record LiveResult(int Clients, int Connected, double Offered, double Delivered, double P50, double P99, long Dropped,
    double CpuCores, long PeakResident, string Note);
