namespace Zorlan.Engine;

/// <summary>Where a key or button bound to an axes action pushes them: +1 or −1 on one axis (up is +1).</summary>
public enum AxisDirection { None, Right, Left, Up, Down }
