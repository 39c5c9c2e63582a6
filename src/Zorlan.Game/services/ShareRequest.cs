namespace Zorlan.Game.Services;

/// <summary>What the native share sheet is handed: a message with a file, a link and a subject.</summary>
public sealed record ShareRequest(
    string Body, string FilePath, string Link, string Subject, string MimeType, bool ShowChooser, string ChooserTitle);
