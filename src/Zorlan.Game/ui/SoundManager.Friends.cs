using System.Globalization;
using System.Text;
using Zorlan.Engine;

namespace Zorlan.Game.Screens;

/// <summary>
/// The seven friend slots that feed the scoreboard: built-in and stored friends (shown offline) and peers whose
/// messages arrived (shown online).
/// </summary>
public partial class SoundManager
{
    public const string FriendNameKey = Startup.StartGAME.FriendNameKey;
    public const string FriendScoreKey = Startup.StartGAME.FriendScoreKey;
    public const int FriendSlots = 7;

    /// <summary>State of a slot: nobody, a remembered friend, or an online peer.</summary>
    public const int SlotEmpty = -1, SlotFriend = 1, SlotOnline = 0;

    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>Empties one slot; with a negative index, refills all seven from the built-in and stored friends.</summary>
    public void clearMessage(int index)
    {
        if (index >= 0)
        {
            if (index >= FriendSlots) return;
            m_lenSnake[index] = 0;
            m_boolSnake[index] = SlotEmpty;
            m_nameSnake[index] = "";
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
            if (settings.Has(FriendNameKey + suffix)) m_nameSnake[i] = settings.Get(FriendNameKey + suffix);
            if (settings.Has(FriendScoreKey + suffix))
            {
                int value = ParseScore(settings.Get(FriendScoreKey + suffix));
                m_lenSnake[i] = value < 1 ? 0 : value;
                m_boolSnake[i] = SlotFriend;
            }
        }
    }

    private void SetSlot(int i, string name, int state, int score)
    {
        m_nameSnake[i] = name;
        m_boolSnake[i] = state;
        m_lenSnake[i] = score;
    }

    /// <summary>A decimal integer by the game's one rule; anything else (letters, blanks, a number too large) counts as 0.</summary>
    private static int ParseScore(string text) => DecimalText.TryParse(text, out int v) ? v : 0;

    /// <summary>
    /// Takes one peer message, "name,action,score" in UTF-8, into a slot and onto the scoreboard as online.
    /// A message that is not UTF-8, has fewer than three fields or a score that is not a whole number changes nothing.
    /// </summary>
    public void Received(byte[] bytes)
    {
        index = -1;
        try
        {
            dataReceived = StrictUtf8.GetString(bytes ?? Array.Empty<byte>());
        }
        catch (DecoderFallbackException)
        {
            return;
        }
        tokens = dataReceived.Split(',');
        if (tokens.Length < 3) return;
        if (!DecimalText.TryParse(tokens[2], out len)) return;
        action = tokens[1];
        nameS = tokens[0];

        for (int i = 0; i < FriendSlots; i++)
        {
            if (m_boolSnake[i] < 0 || m_nameSnake[i] != nameS) continue;
            if (action != "score") return;
            index = i;
            m_boolSnake[i] = SlotOnline;
            break;
        }
        if (index < 0)
        {
            for (int i = 0; i < FriendSlots && index < 0; i++)
                if (m_boolSnake[i] < 0) index = i;
            for (int i = 0; i < FriendSlots && index < 0; i++)
                if (m_boolSnake[i] >= 1) index = i;
            if (index < 0) return;
            m_boolSnake[index] = SlotOnline;
            m_nameSnake[index] = nameS;
        }
        m_lenSnake[index] = len;
        Scene.Screens().receivedMessage("score", nameS, len, true);
    }

    /// <summary>Hands every friend slot that holds someone to the scoreboard: peers online, friends offline.</summary>
    public void resetMessage()
    {
        for (int i = 0; i < FriendSlots; i++)
        {
            int state = m_boolSnake[i];
            if (state is SlotOnline or SlotFriend)
                Scene.Screens().receivedMessage("score", m_nameSnake[i], m_lenSnake[i], state == SlotOnline);
        }
    }
}
