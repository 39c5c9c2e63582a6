namespace Zorlan.Game.Services;

/// <summary>What a granted request hands to the launch.</summary>
public sealed class ReviewInfo;
