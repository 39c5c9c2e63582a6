using Zorlan.Engine;
using Zorlan.Game.Replays;
using Zorlan.Game.Scenes;
using Zorlan.Records;

namespace Zorlan;

/// <summary>The record the command line's <c>--replay</c> names: read through the durable-file layer and checked as outside input.</summary>
public static class ReplayFile
{
    /// <summary>The record, or null with one line on why it cannot be played.</summary>
    public static GameRecord? Load(string path, out string why)
    {
        var read = DurableFile.Read(path, GameRecord.MaxFileBytes);
        if (!read.Ok)
        {
            why = $"{DurableFile.Shown(path)} {read.Reason}";
            return null;
        }
        try
        {
            var record = GameRecord.Read(read.Bytes!, PlayStart.GameVersion);
            if (PlayStart.Unplayable(record, GameSceneValues.FixedStep) is { } wrong)
            {
                why = $"{DurableFile.Shown(path)}: {wrong}";
                return null;
            }
            why = "";
            return record;
        }
        catch (RecordException e)
        {
            why = $"{DurableFile.Shown(path)}: {e.Message}";
            return null;
        }
    }
}
