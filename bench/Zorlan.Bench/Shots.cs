using Zorlan.Engine;
using Zorlan.Engine.Raylib;
using Zorlan.Game.Bot;
using Zorlan.Game.Scenes;

namespace Zorlan.Bench;

/// <summary>
/// Screenshots of fixed scenes through the desktop host's own capture, for comparing the picture before and after a
/// change to drawing: the typical scene with its HUD, the menus, the worst case, and the player's body while boosting.
/// </summary>
public static class Shots
{
    public static int Run(string folder)
    {
        if (!MakeFolder(folder)) return 1;
        int failed = 0;
        failed += Take(folder, "typical", () => BenchGame.Typical(warmSteps: 4000));
        failed += Take(folder, "menus", () => BenchGame.Menus(steps: 400));
        failed += Take(folder, "worst", BenchGame.Worst);
        failed += Take(folder, "boost", () =>
        {
            var g = BenchGame.Typical(warmSteps: 4000);
            g.Runtime.Input.Source = new Boosting(new PlayerBot());
            g.Host.RunSteps(12);
            return g;
        });
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// The loading picture the program ships (<c>assets/loading.png</c>), which a start without a kept first frame
    /// shows the moment its window opens: the loading scene's first frame as the desktop host draws it, without the
    /// status line, whose text is in the player's language and comes with the game's own first frame.
    /// </summary>
    public static int LoadingPicture(string path)
    {
        var runtime = new GameRuntime(ZorlanGame.Identity, log: _ => { });
        Zorlan.Game.Services.LocalServices.Install(runtime, Zorlan.Game.Startup.GameConfig.Default, null);
        ZorlanGame.Start(runtime, new GameSceneOptions());
        var host = new DesktopHost(runtime, fullscreen: false, uncapped: true);
        try
        {
            // Held at the first frame's moment while the status goes and the pictures go up.
            runtime.Time.TimeScale = 0;
            host.RunFrame();
            if (runtime.Scene?.Name != LoadingScene.Name || runtime.Scene.Find("Status") is not { } status)
            {
                Console.Error.WriteLine("the first frame is not the loading scene's, or it has no status line");
                return 1;
            }
            status.SetActive(false);
            host.RunFrame();
            var op = runtime.CaptureScreen("loading-picture.png");
            for (int i = 0; i < 3 && !op.IsDone; i++) host.RunFrame();
            return Keep(op, "loading picture", path);
        }
        finally
        {
            host.Close();
            Zorlan.Game.Services.LocalServices.Shutdown(runtime);
        }
    }

    /// <summary>Makes the folder the pictures go to; one that cannot be made is said, and the run ends.</summary>
    public static bool MakeFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"cannot write the screenshots to {folder}: {e.Message}");
            return false;
        }
    }

    private static int Take(string folder, string name, Func<BenchGame> make)
    {
        var game = make();
        var host = new DesktopHost(game.Runtime, fullscreen: false, uncapped: true);
        try
        {
            // The frames run on real time; a zero time scale holds the picture while the textures go up.
            float scale = game.Runtime.Time.TimeScale;
            game.Runtime.Time.TimeScale = 0;
            for (int i = 0; i < 3; i++) host.RunFrame();
            var op = game.Runtime.CaptureScreen($"shot-{name}.png");
            for (int i = 0; i < 3 && !op.IsDone; i++) host.RunFrame();
            game.Runtime.Time.TimeScale = scale;
            return Keep(op, name, Path.Combine(folder, name + ".png"));
        }
        finally
        {
            host.Close();
        }
    }

    /// <summary>Moves a finished capture to <paramref name="target"/> and names it; 1, with why, when it failed.</summary>
    private static int Keep(CaptureOperation op, string name, string target)
    {
        if (!op.Success)
        {
            Console.Error.WriteLine($"{name}: {op.Error}");
            return 1;
        }
        File.Copy(op.Path, target, overwrite: true);
        File.Delete(op.Path);
        Console.WriteLine(target);
        return 0;
    }

    /// <summary>Another source's steering with the boost held.</summary>
    private sealed class Boosting(IInputSource inner) : IInputSource
    {
        public void Poll(GameRuntime runtime, ref InputFrame frame)
        {
            inner.Poll(runtime, ref frame);
            frame[GameActions.Boost, InputDevice.Keyboard] = new ActionReading(Held: true);
        }
    }
}
