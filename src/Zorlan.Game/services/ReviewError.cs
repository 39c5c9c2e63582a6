namespace Zorlan.Game.Services;

/// <summary>How a step of the in-app review flow ended.</summary>
public enum ReviewError
{
    None,
    /// <summary>The platform has no review flow, or it cannot be shown now.</summary>
    Unavailable,
    /// <summary>The platform could not be reached.</summary>
    Failed,
}
