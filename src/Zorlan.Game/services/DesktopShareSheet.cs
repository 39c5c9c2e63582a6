using Zorlan.Engine;

namespace Zorlan.Game.Services;

/// <summary>
/// A desktop has no share sheet: the file is already saved, so the player is told where it is, and its path is put
/// on the clipboard to paste into whatever they share it with.
/// </summary>
public sealed class DesktopShareSheet(GameRuntime runtime) : IShareSheet
{
    public const double NoticeSeconds = 6;

    /// <summary>The last request, as it was asked for.</summary>
    public ShareRequest? Last { get; private set; }

    public void Share(ShareRequest request)
    {
        Last = request;
        bool copied = runtime.Host?.SetClipboard(request.FilePath) ?? false;
        runtime.Notify(runtime.Text(copied ? "Saved to {0} (the path is on the clipboard)" : "Saved to {0}", request.FilePath), NoticeSeconds, ofScreen: true);
    }
}
