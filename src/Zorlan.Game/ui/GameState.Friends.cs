using System.Globalization;
using System.Text;
using Zorlan.Engine;

namespace Zorlan.Game.UI;

/// <summary>
/// The seven friend slots that feed the scoreboard: built-in and stored friends (shown offline) and peers whose
/// messages arrived (shown online).
/// </summary>
public partial class GameState
{
    public const string FriendNameKey = Startup.LoadingController.FriendNameKey;
    public const string FriendScoreKey = Startup.LoadingController.FriendScoreKey;
    public const int FriendSlots = 7;

    /// <summary>State of a slot: nobody, a remembered friend, or an online peer.</summary>
    public const int SlotEmpty = -1, SlotFriend = 1, SlotOnline = 0;

    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>Empties one slot; with a negative index, refills all seven from the built-in and stored friends.</summary>
    public void ClearMessage(int index)
    {
        if (index >= 0)
        {
            if (index >= FriendSlots) return;
            FriendScores[index] = 0;
            FriendStates[index] = SlotEmpty;
            FriendNames[index] = "";
            return;
        }
        SetSlot(0, "Kovrin2", SlotFriend, 189);
        SetSlot(1, "Telmaro", SlotFriend, 162);
        SetSlot(2, "Quenzi", SlotFriend, 86);
        for (int i = 3; i < FriendSlots; i++) SetSlot(i, "", SlotEmpty, 0);

        var settings = Runtime.Settings;
        for (int n = 1; n <= FriendSlots; n++)
        {
            int i = n - 1;
            string suffix = n.ToString(CultureInfo.InvariantCulture);
            if (settings.Has(FriendNameKey + suffix)) FriendNames[i] = settings.Get(FriendNameKey + suffix);
            if (settings.Has(FriendScoreKey + suffix))
            {
                int value = ParseScore(settings.Get(FriendScoreKey + suffix));
                FriendScores[i] = value < 1 ? 0 : value;
                FriendStates[i] = SlotFriend;
            }
        }
    }

    private void SetSlot(int i, string name, int state, int score)
    {
        FriendNames[i] = name;
        FriendStates[i] = state;
        FriendScores[i] = score;
    }

    /// <summary>A decimal integer by the game's one rule; anything else (letters, blanks, a number too large) counts as 0.</summary>
    private static int ParseScore(string text) => DecimalText.TryParse(text, out int v) ? v : 0;

    /// <summary>
    /// Takes one peer message, "name,action,score" in UTF-8, into a slot and onto the scoreboard as online.
    /// A message that is not UTF-8, has fewer than three fields or a score that is not a whole number changes nothing.
    /// </summary>
    public void Received(byte[] bytes)
    {
        _messageSlot = -1;
        try
        {
            _messageText = StrictUtf8.GetString(bytes ?? Array.Empty<byte>());
        }
        catch (DecoderFallbackException)
        {
            return;
        }
        _messageFields = _messageText.Split(',');
        if (_messageFields.Length < 3) return;
        if (!DecimalText.TryParse(_messageFields[2], out _messageScore)) return;
        _messageAction = _messageFields[1];
        _messageName = _messageFields[0];
        // The player's own name is the player (another session of theirs, or their own message back), never a rival.
        if (IsPlayer(_messageName)) return;

        for (int i = 0; i < FriendSlots; i++)
        {
            if (FriendStates[i] < 0 || FriendNames[i] != _messageName) continue;
            if (_messageAction != "score") return;
            _messageSlot = i;
            FriendStates[i] = SlotOnline;
            break;
        }
        if (_messageSlot < 0)
        {
            for (int i = 0; i < FriendSlots && _messageSlot < 0; i++)
                if (FriendStates[i] < 0) _messageSlot = i;
            for (int i = 0; i < FriendSlots && _messageSlot < 0; i++)
                if (FriendStates[i] >= 1) _messageSlot = i;
            if (_messageSlot < 0) return;
            FriendStates[_messageSlot] = SlotOnline;
            FriendNames[_messageSlot] = _messageName;
        }
        FriendScores[_messageSlot] = _messageScore;
        Scene.Screens().ReceiveEntry("score", _messageName, _messageScore, true);
    }

    /// <summary>
    /// Hands every friend slot that holds someone to the scoreboard: peers online, friends offline. A slot under the
    /// player's own nickname (the server's best scores list the player too) is the player, whose row is their own.
    /// </summary>
    public void ResetMessage()
    {
        for (int i = 0; i < FriendSlots; i++)
        {
            int state = FriendStates[i];
            if (state is SlotOnline or SlotFriend && !IsPlayer(FriendNames[i]))
                Scene.Screens().ReceiveEntry("score", FriendNames[i], FriendScores[i], state == SlotOnline);
        }
    }

    /// <summary>Whether a name is the player's own nickname.</summary>
    public bool IsPlayer(string name) => name.Length > 0 && name == Nickname;

    /// <summary>The live channel went down (true) or came back (false): the peers' rows say whether they are heard.</summary>
    public void PeersStale(bool stale)
    {
        for (int i = 0; i < FriendSlots; i++)
            if (FriendStates[i] == SlotOnline) Scene.Screens().MarkStale(FriendNames[i], stale);
    }

    /// <summary>The live channel has stayed down too long: the peers leave the scoreboard and their slots.</summary>
    public void DropPeers()
    {
        for (int i = 0; i < FriendSlots; i++)
        {
            if (FriendStates[i] != SlotOnline) continue;
            Scene.Screens().RemoveEntry(FriendNames[i], true);
            ClearMessage(i);
        }
    }
}
