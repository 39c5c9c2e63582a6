using System.Runtime.InteropServices;
using Zorlan.Engine;
using Zorlan.Engine.Raylib;
using Zorlan.Game.Art;
using Zorlan.Game.Bot;
using Zorlan.Game.Scenes;
using Zorlan.Game.Services;
using Zorlan.Game.Startup;

namespace Zorlan;

/// <summary>
/// The desktop host's start-up and composition root: the window first, the art behind it, then the game's services,
/// its scenes and the frame loop, and what the game holds kept however the program ends.
/// </summary>
public static class DesktopStartup
{
    private const string NoDisplayHint = "without a display the bot can play with --headless --bot --games N";

    /// <summary>
    /// Opens the window with the picture of the loading screen that the last start kept, and starts making the art
    /// behind it; false, said in one line, when there is no window to be had.
    /// </summary>
    /// <param name="report">Lines on standard output for a script that drives the window (see <see cref="ReportLines"/>).</param>
    public static bool OpenWindow(DataFolders folders, Action<string> log, bool report = false)
    {
        // A different build or a fresh data folder shows the loading picture the program ships at once, then draws
        // its own first frame when the pictures are made, and keeps that one.
        try
        {
            DesktopHost.OpenWindow(ZorlanGame.Identity, firstFrameFolder: folders.Data, stamp: BuildStamp.Of(typeof(GameConfig), typeof(Options)),
                loadingPicture: LoadingPicturePath, backdrop: GameSceneValues.Background, reportFirstFrame: report);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"zorlan: {MessageText.Line(e.Message)}; {NoDisplayHint}");
            return false;
        }
        // The loading scene's title and pictures (kept in the data folder between starts) are made off the main thread
        // while the window shows, then the screens' art and the sounds: one after the other, so that what each makes
        // and drops is not all held at once. Not before the window: the work beside it delays the first picture.
        GameArt.UseCache(folders.Data, log);
        _ = Task.Run(() =>
        {
            TextRenderer.Shared.RenderImage(LoadingScene.Title, "sans", LoadingScene.TitleSize, true, 1f);
            GameArt.Prepare();
            _ = ScreenArt.Shared;
            _ = GameSounds.Shared;
        });
        return true;
    }

    /// <summary>The loading screen's picture, shipped beside the program (see the README on remaking it).</summary>
    public static string LoadingPicturePath => Path.Combine(AppContext.BaseDirectory, "assets", LoadingPictureName);

    public const string LoadingPictureName = "loading.png";

    /// <summary>Registers the game's services, plays in the open window until it closes, and keeps what the game holds.</summary>
    /// <returns>The program's exit code.</returns>
    public static int Run(GameRuntime runtime, Options options, GameConfig config, Uri? server)
    {
        LocalServices.Install(runtime, config, server);
        ZorlanGame.Start(runtime, new GameSceneOptions { PressPlay = options.Play || options.Bot, Language = options.Lang });
        if (options.Bot) runtime.Input.Source = new PlayerBot(options.Seed ?? (int)runtime.Clock.GetTimestamp());
        DesktopHost host;
        try
        {
            host = new DesktopHost(runtime, options.Fullscreen);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"zorlan: {MessageText.Line(e.Message)}; {NoDisplayHint}");
            return 1;
        }
        if (options.Report) ReportLines.Start(runtime, host);
        // A window closed by the system (a logout, a kill) still keeps the nickname, the scores and the reports waiting
        // for the server. The runtime raises no exit event for a signal, so SIGTERM and SIGHUP are taken here: what the
        // game holds is written, then the signal ends the program as it would have.
        void KeepAll()
        {
            LocalServices.Shutdown(runtime);
            runtime.Settings.Flush();
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => KeepAll();
        // A window destroyed from outside ends the loop as a close does; a display that went away entirely keeps all first.
        DesktopHost.OnDisplayLost(KeepAll);
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => KeepAll());
        using var onHangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, _ => KeepAll());
        host.Run();
        KeepAll();
        return 0;
    }
}
