/*
 * Writes one real record and a set of spoiled ones to a temporary folder, then starts the program
 * on each with --headless and --replay. Exit code 0 means the game played through the same, 1 that
 * it played but differed, and 2 that the path or record was refused. Refusals must be a single
 * line on standard error with nothing on standard output, while verdicts are read from standard
 * output.
 */
using Zorlan.Records;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Replays;

/// <summary>The program's <c>--replay</c> against records from outside: one clear line and an exit code, never a crash or a hang.</summary>
public class ReplayProgramTests
{
    [Fact]
    public void The_program_plays_a_record_through_or_refuses_it_in_one_line()
    {
        using var home = new TempHome();
        var real = HostileRecordTests.RealGameRecord;
        // This local function hides the File class inside the method, which is why the call below
        // spells out System.IO.File.
        string File(string name, byte[] bytes)
        {
            string path = Path.Combine(home.Path, name);
            System.IO.File.WriteAllBytes(path, bytes);
            return path;
        }
        var good = real.ToBytes();
        // The stick's last value flips at each step, so the track holds a change for every step up
        // to the cap. The file can be read, and the difference shows only in play, hence exit code
        // 1.
        var busy = new InputTrackWriter(1 << 22);
        for (int s = 0; s < GameRecord.MaxSteps; s++) busy.Add(s, new StepInput(SteerKind.Stick, s % 2 == 0, 1f, s % 2 == 0 ? 1f : -1f));
        Directory.CreateDirectory(Path.Combine(home.Path, "folder.zrec"));
        // The junk file is 5 MiB, over the 4 MiB limit. In the lies file, flipping 0x40 at offset
        // 7, the high byte of the header length, shifts that length by 16384 under a renewed
        // checksum.
        var cases = new (string Path, int Exit, string Says)[]
        {
            (File("good.zrec", good), 0, "replay: the same game as recorded"),
            (File("cut.zrec", good[..(good.Length / 2)]), 2, "the record is damaged: its checksum does not match"),
            (File("junk.zrec", new byte[5 << 20]), 2, "is larger than 4 MiB"),
            (File("text.zrec", "not a game"u8.ToArray()), 2, "not a game record"),
            (File("nan.zrec", (real with { Tracks = [Nan()] }).ToBytes()), 2, "a heading that is not a number at step 3"),
            (File("zeros.zrec", (real with { State0 = 0, State1 = 0 }).ToBytes()), 2, "the generator's state is all zeros"),
            (File("lies.zrec", RecordFormatTests.Crafted(good, b => b[7] ^= 0x40)), 2, "the record is damaged"),
            (File("older.zrec", (real with { GameVersion = "0.1.0" }).ToBytes()), 2, "a record of version \"0.1.0\" of the game"),
            (File("theme.zrec", (real with { FoodTheme = 9 }).ToBytes()), 2, "the record's food theme 9 is not one of the game's"),
            (File("endless.zrec", (real with { Steps = GameRecord.MaxSteps, Tracks = [busy.Written.ToArray()], Samples = new float[2 * GameRecord.SamplesOf(GameRecord.MaxSteps)] }).ToBytes()),
                1, "replay: figures differ at step"),
            (Path.Combine(home.Path, "missing.zrec"), 2, "is missing"),
            (Path.Combine(home.Path, "folder.zrec"), 2, "is not a regular file"),
        };

        // Up to six runs go at once, each given a folder path of its own. AsOrdered keeps the
        // results in the order of the cases, so runs[0] below is good.zrec.
        var runs = cases.AsParallel().AsOrdered().WithDegreeOfParallelism(6)
            .Select(c => (Case: c, Run: ProgramProcess.Run(Path.Combine(home.Path, "h-" + Path.GetFileName(c.Path)), "", null, "--headless", "--replay", c.Path)))
            .ToList();

        foreach (var (c, run) in runs)
        {
            string name = Path.GetFileName(c.Path);
            Assert.True(c.Exit == run.ExitCode, $"{name}: exit {run.ExitCode}, not {c.Exit}\n{run.Stdout}{run.Stderr}");
            string said = c.Exit == 2 ? run.Stderr : run.Stdout;
            Assert.Contains(c.Says, said);
            if (c.Exit == 2)
            {
                Assert.StartsWith("zorlan: --replay ", run.Stderr);
                // TrimEnd drops the closing line break, which would otherwise count as a second,
                // empty line.
                Assert.Single(run.Stderr.TrimEnd().Split('\n'));
                Assert.Equal("", run.Stdout);
            }
        }
        // The game line is the one the run that played it printed.
        Assert.StartsWith($"game 1: score {real.Score}, wins {real.Wins}, duration ", runs[0].Run.Stdout);
        // The line break after the number makes the match exact: 120 steps would not pass for
        // 1200.
        Assert.Contains($", steps {real.Steps}\n", runs[0].Run.Stdout);
    }

    private static byte[] Nan()
    {
        // The checksum and layout of the record built on this track are good; only the NaN at step
        // 3 is wrong.
        var w = new InputTrackWriter(64);
        w.Add(3, new StepInput(SteerKind.Finger, false, 0f, 0f, float.NaN, 1f));
        return w.Written.ToArray();
    }
}
