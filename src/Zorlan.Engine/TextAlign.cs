/*
 * Horizontal text placement; the zero value is Left, but a TextWidget starts at Center.
 */
namespace Zorlan.Engine;

public enum TextAlign { Left, Center, Right }
