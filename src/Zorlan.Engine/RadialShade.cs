using System.Numerics;

namespace Zorlan.Engine;

/// <summary>
/// One colour whose alpha rises with the distance from a centre: <see cref="Stops"/> of (distance as a share of
/// <see cref="Radius"/>, alpha), in rising order, straight between them and held past the last. Centre and radius
/// are shares of the widget's width and height and of its width.
/// </summary>
public sealed record RadialShade(Color Color, Vector2 Centre, float Radius, (float At, float Alpha)[] Stops);
