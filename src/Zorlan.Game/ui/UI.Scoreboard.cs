using Zorlan.Engine;

namespace Zorlan.Game.Screens;

/// <summary>
/// The scoreboard: nine ranked entries, online names in one block above the offline ones, each name's score
/// only ever rising; rows 1 to 7 show the first seven entries.
/// </summary>
public partial class UI
{
    public const int Entries = 9;
    public const int ShownRows = 7;

    public Player[] playerRank = NewTable();
    public TextWidget[] txtLEADER = new TextWidget[8];
    public TextWidget[] txtSCORE = new TextWidget[8];
    public ImageWidget[] imgLEADER = new ImageWidget[8];
    public Sprite imgONLINE = null!, imgOFFLINE = null!;
    private int indexTMP1;

    /// <summary>The thin line between the online rows and the offline ones, shown while both groups have a row.</summary>
    public ImageWidget? groupDivider;
    /// <summary>The card behind the rows, as tall as the rows it holds.</summary>
    public ImageWidget? scoreCard;
    /// <summary>Canvas pixels the offline rows move down to make room for the divider.</summary>
    public const float GroupGap = 10f;

    /// <summary>"#r. name" per row, made once per name, so that a refreshed row costs no allocation.</summary>
    private readonly Dictionary<string, string>[] _rowLabels = Enumerable.Range(0, ShownRows).Select(_ => new Dictionary<string, string>(StringComparer.Ordinal)).ToArray();

    public struct Player
    {
        public string name;
        public int point;
        public bool net;

        public Player(string name, int point, bool net)
        {
            this.name = name;
            this.point = point;
            this.net = net;
        }
    }

    private static Player[] NewTable()
    {
        var t = new Player[Entries];
        for (int i = 0; i < t.Length; i++) t[i] = new Player("", -1, false);
        return t;
    }

    /// <summary>Empties the table and the name labels of rows 1 to 8; the score labels stay as they are.</summary>
    public void clearMessage()
    {
        for (int i = 0; i < Entries; i++)
        {
            playerRank[i] = new Player("", -1, false);
            if (i < 8)
            {
                if (txtLEADER[i] is { } label) label.Text = "";
                if (imgLEADER[i] is { } img) img.Sprite = imgOFFLINE;
            }
        }
        LayOutRows();
    }

    /// <summary>Adds a name to its block, or raises its score; "score" is the only message that changes anything.</summary>
    public void receivedMessage(string message, string name, int point, bool networkPlayer)
    {
        if (message != "score" || point < 0) return;
        int i = Find(name, networkPlayer);
        if (i >= 0) Raise(i, point);
        else Insert(name, point, networkPlayer);
        LayOutRows();
    }

    /// <summary>
    /// Shows the rows that hold an entry and hides the empty ones, and parts the online rows from the offline ones
    /// by the divider and a small gap, so the two groups read as groups. Moves nothing when nothing changed.
    /// </summary>
    private void LayOutRows()
    {
        int online = 0, shown = 0;
        for (int r = 0; r < ShownRows; r++)
        {
            if (playerRank[r].point < 0) break;
            shown++;
            if (playerRank[r].net) online++;
        }
        bool parted = online > 0 && online < shown;
        for (int r = 0; r < ShownRows; r++)
        {
            if (txtLEADER[r]?.Transform.Parent is not { } row) continue;
            row.GameObject.SetActive(r < shown);
            float down = parted && r >= online ? GroupGap : 0f;
            var at = row.Position;
            if (at.Y != down) row.Position = at with { Y = down };
        }
        if (scoreCard is not null && txtLEADER[0] is not null)
        {
            // From its top edge to a row's height below the last row shown.
            var card = scoreCard.Transform.Position;
            float top = card.Y - scoreCard.Size.Y / 2, first = RowY(0);
            float bottom = (shown > 0 ? RowY(shown - 1) + (parted ? GroupGap : 0f) : first) + (first - top);
            if (bottom - top != scoreCard.Size.Y)
            {
                scoreCard.Size = scoreCard.Size with { Y = bottom - top };
                scoreCard.Transform.Position = card with { Y = (top + bottom) / 2 };
            }
        }
        if (groupDivider is null) return;
        groupDivider.GameObject.SetActive(parted);
        if (parted)
        {
            // Halfway between the last online row and the first offline one, where they sit before the gap.
            float y = (RowY(online - 1) + RowY(online) + GroupGap) / 2f;
            var at = groupDivider.Transform.Position;
            if (at.Y != y) groupDivider.Transform.Position = at with { Y = y };
        }
    }

    private int Find(string name, bool online)
    {
        if (online)
        {
            for (int i = 0; i < Entries && playerRank[i].net; i++)
                if (playerRank[i].name == name) return i;
            return -1;
        }
        for (int i = 0; i < Entries; i++)
            if (!playerRank[i].net && playerRank[i].name == name) return i;
        return -1;
    }

    private void Raise(int i, int point)
    {
        if (point <= playerRank[i].point) return;
        playerRank[i].point = point;
        bool net = playerRank[i].net;
        int t = i;
        while (t > 0 && playerRank[t - 1].net == net && playerRank[t - 1].point <= point) t--;
        indexTMP = t;
        indexTMP1 = i;
        if (t == i)
        {
            if (i < 8) txtSCORE[i].Text = CachedText.Number(point);
            return;
        }
        var raised = playerRank[i];
        for (int k = i - 1; k >= t; k--) playerRank[k + 1] = playerRank[k];
        playerRank[t] = raised;
        for (int k = t; k <= i; k++) RefreshRow(k);
    }

    private void Insert(string name, int point, bool online)
    {
        int j = -1;
        if (online)
        {
            for (int i = 0; i < Entries && playerRank[i].net; i++)
                if (playerRank[i].point <= point) { j = i; break; }
            if (j < 0)
                for (int i = 0; i < Entries; i++)
                    if (!playerRank[i].net) { j = i; break; }
        }
        else
        {
            for (int i = 0; i < Entries; i++)
                if (!playerRank[i].net && playerRank[i].point <= point) { j = i; break; }
        }
        if (j < 0) return;
        indexTMP1 = j;
        int last = Entries - 1;
        // The last entry falls off the end. Empty entries are not copied down: they sit at the end, so it shows nothing.
        for (int k = last - 1; k >= j; k--)
            if (playerRank[k].point >= 0) playerRank[k + 1] = playerRank[k];
        playerRank[j] = new Player(name, point, online);
        ReadyLabels();
        for (int k = j; k < Entries; k++)
        {
            if (playerRank[k].point < 0) break;
            RefreshRow(k);
        }
    }

    private float RowY(int r) => txtLEADER[r].Transform.Position.Y - txtLEADER[r].Transform.Parent!.Position.Y;

    /// <summary>
    /// Every row's label for every name on the board, made when a name comes in, so that names passing each other in
    /// play show labels (and pictures of them) that already exist.
    /// </summary>
    private void ReadyLabels()
    {
        for (int row = 0; row < ShownRows; row++)
        {
            if (txtLEADER[row] is not { } widget) continue;
            var list = new List<string>(Entries);
            for (int k = 0; k < Entries; k++)
                if (playerRank[k].point >= 0) list.Add(Label(row, playerRank[k].name));
            widget.Upcoming = list;
        }
    }

    private string Label(int row, string name)
    {
        var labels = _rowLabels[row];
        if (!labels.TryGetValue(name, out var label))
        {
            // The name as drawn: bounded, and held apart from the rank where it could turn it round.
            label = "#" + CachedText.Number(row + 1) + ". " + ShownText.Isolate(name);
            if (labels.Count < 256) labels[name] = label;
        }
        return label;
    }

    /// <summary>Shows entry <paramref name="index"/> on its row, for the seven rows that show names.</summary>
    private void RefreshRow(int index)
    {
        if (index >= ShownRows) return;
        var e = playerRank[index];
        txtLEADER[index].Text = Label(index, e.name);
        txtSCORE[index].Text = CachedText.Number(e.point);
        if (e.net) imgLEADER[index].Sprite = imgONLINE;
    }
}
