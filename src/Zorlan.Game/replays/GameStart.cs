using Zorlan.Records;

namespace Zorlan.Game.Replays;

/// <summary>
/// What a game starts from when Play is pressed: the generator's state, the time scale then, the choices that
/// change what the rules do (the food theme draws its own numbers) or what the player sees (the skin), and who
/// played when, on which server's ticket.
/// </summary>
public sealed record GameStart(ulong State0, ulong State1, float TimeScale, int FoodTheme, int Skin, string Player, long PlayedAt, string Ticket = "")
{
    public static GameStart Of(GameRecord record) =>
        new(record.State0, record.State1, record.TimeScale, record.FoodTheme, record.Skin, record.Player, record.PlayedAt, record.Ticket);

    /// <summary>The millisecond the game's own clock shows at Play, which the generator's state gives.</summary>
    public int ClockStart => (int)(State0 % 1000);
}
