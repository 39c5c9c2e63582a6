namespace Zorlan.Online;

public enum LiveState
{
    /// <summary>Not started, or stopped.</summary>
    Stopped,
    /// <summary>Opening the connection and saying hello.</summary>
    Connecting,
    /// <summary>The server took the hello: messages go both ways.</summary>
    Connected,
    /// <summary>The server was lost or not reached: waiting to try again.</summary>
    Waiting,
}
