/*
 * Holds the outcome of one capture, which stays pending until Complete fills it in.
 */
namespace Zorlan.Engine;

public sealed class CaptureOperation(string path) : IOperation
{
    public string Path { get; } = path;
    public bool IsDone { get; private set; }
    public bool Success { get; private set; }
    public string Error { get; private set; } = "";

    public void Complete(bool success, string error = "")
    {
        Success = success;
        Error = error;
        // Set last, so the result is in place once this reads true.
        IsDone = true;
    }
}
