using Zorlan.Engine;

namespace Zorlan.Game.UI;

/// <summary>
/// The scoreboard: nine ranked entries, online names in one block above the offline ones, each name's score
/// only ever rising; rows 1 to 7 show the first seven entries.
/// </summary>
public partial class Screens
{
    public const int Entries = 9;
    public const int ShownRows = 7;

    public ScoreboardEntry[] Ranking = NewTable();
    public TextWidget[] RowNames = new TextWidget[8];
    public TextWidget[] RowScores = new TextWidget[8];
    public ImageWidget[] RowStatus = new ImageWidget[8];
    public Sprite OnlinePicture = null!, OfflinePicture = null!;
    /// <summary>The status picture of an online peer while the live channel is down.</summary>
    public Sprite? StalePicture;
    private int _cursor;

    /// <summary>The thin line between the online rows and the offline ones, shown while both groups have a row.</summary>
    public ImageWidget? GroupDivider;
    /// <summary>The card behind the rows, as tall as the rows it holds.</summary>
    public ImageWidget? ScoreCard;
    /// <summary>Canvas pixels the offline rows move down to make room for the divider.</summary>
    public const float GroupGap = 10f;

    /// <summary>"#r. name" per row, made once per name, so that a refreshed row costs no allocation.</summary>
    private readonly Dictionary<string, string>[] _rowLabels = Enumerable.Range(0, ShownRows).Select(_ => new Dictionary<string, string>(StringComparer.Ordinal)).ToArray();

    public struct ScoreboardEntry
    {
        public string Name;
        public int Score;
        public bool Online;
        /// <summary>An online peer not heard from since the live channel went down.</summary>
        public bool Stale;

        public ScoreboardEntry(string name, int point, bool net)
        {
            this.Name = name;
            this.Score = point;
            this.Online = net;
        }
    }

    private static ScoreboardEntry[] NewTable()
    {
        var t = new ScoreboardEntry[Entries];
        for (int i = 0; i < t.Length; i++) t[i] = new ScoreboardEntry("", -1, false);
        return t;
    }

    /// <summary>Empties the table and the name labels of rows 1 to 8; the score labels stay as they are.</summary>
    public void ClearScoreboard()
    {
        for (int i = 0; i < Entries; i++)
        {
            Ranking[i] = new ScoreboardEntry("", -1, false);
            if (i < 8)
            {
                if (RowNames[i] is { } label) label.Text = "";
                if (RowStatus[i] is { } img) img.Sprite = OfflinePicture;
            }
        }
        LayOutRows();
    }

    /// <summary>Adds a name to its block, or raises its score; "score" is the only message that changes anything.</summary>
    public void ReceiveEntry(string message, string name, int point, bool networkPlayer)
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
            if (Ranking[r].Score < 0) break;
            shown++;
            if (Ranking[r].Online) online++;
        }
        bool parted = online > 0 && online < shown;
        for (int r = 0; r < ShownRows; r++)
        {
            if (RowNames[r]?.Transform.Parent is not { } row) continue;
            row.GameObject.SetActive(r < shown);
            float down = parted && r >= online ? GroupGap : 0f;
            var at = row.Position;
            if (at.Y != down) row.Position = at with { Y = down };
        }
        if (ScoreCard is not null && RowNames[0] is not null)
        {
            // From its top edge to a row's height below the last row shown.
            var card = ScoreCard.Transform.Position;
            float top = card.Y - ScoreCard.Size.Y / 2, first = RowY(0);
            float bottom = (shown > 0 ? RowY(shown - 1) + (parted ? GroupGap : 0f) : first) + (first - top);
            if (bottom - top != ScoreCard.Size.Y)
            {
                ScoreCard.Size = ScoreCard.Size with { Y = bottom - top };
                ScoreCard.Transform.Position = card with { Y = (top + bottom) / 2 };
            }
        }
        if (GroupDivider is null) return;
        GroupDivider.GameObject.SetActive(parted);
        if (parted)
        {
            // Halfway between the last online row and the first offline one, where they sit before the gap.
            float y = (RowY(online - 1) + RowY(online) + GroupGap) / 2f;
            var at = GroupDivider.Transform.Position;
            if (at.Y != y) GroupDivider.Transform.Position = at with { Y = y };
        }
    }

    /// <summary>Marks an online name stale (the live channel is down) or live again; its row shows which.</summary>
    public void MarkStale(string name, bool stale)
    {
        int i = Find(name, true);
        if (i < 0 || Ranking[i].Stale == stale) return;
        Ranking[i].Stale = stale;
        RefreshRow(i);
    }

    /// <summary>
    /// Takes a name out of its block, the entries below moving up a place: a peer the game no longer hears of. The
    /// only way an entry leaves other than being pushed off the end.
    /// </summary>
    public void RemoveEntry(string name, bool online)
    {
        int i = Find(name, online);
        if (i < 0) return;
        for (int k = i; k < Entries - 1; k++) Ranking[k] = Ranking[k + 1];
        Ranking[Entries - 1] = new ScoreboardEntry("", -1, false);
        // The online block shrinks here, so a row that now shows an offline name takes the offline picture back.
        for (int k = i; k < ShownRows; k++)
        {
            if (Ranking[k].Score >= 0) RefreshRow(k);
            else RowNames[k].Text = "";
            if (!Ranking[k].Online) RowStatus[k].Sprite = OfflinePicture;
        }
        LayOutRows();
    }

    private int Find(string name, bool online)
    {
        if (online)
        {
            for (int i = 0; i < Entries && Ranking[i].Online; i++)
                if (Ranking[i].Name == name) return i;
            return -1;
        }
        for (int i = 0; i < Entries; i++)
            if (!Ranking[i].Online && Ranking[i].Name == name) return i;
        return -1;
    }

    private void Raise(int i, int point)
    {
        if (point <= Ranking[i].Score) return;
        Ranking[i].Score = point;
        bool net = Ranking[i].Online;
        int t = i;
        while (t > 0 && Ranking[t - 1].Online == net && Ranking[t - 1].Score <= point) t--;
        _work = t;
        _cursor = i;
        if (t == i)
        {
            if (i < 8) RowScores[i].Text = CachedText.Number(point);
            return;
        }
        var raised = Ranking[i];
        for (int k = i - 1; k >= t; k--) Ranking[k + 1] = Ranking[k];
        Ranking[t] = raised;
        for (int k = t; k <= i; k++) RefreshRow(k);
    }

    private void Insert(string name, int point, bool online)
    {
        int j = -1;
        if (online)
        {
            for (int i = 0; i < Entries && Ranking[i].Online; i++)
                if (Ranking[i].Score <= point) { j = i; break; }
            if (j < 0)
                for (int i = 0; i < Entries; i++)
                    if (!Ranking[i].Online) { j = i; break; }
        }
        else
        {
            for (int i = 0; i < Entries; i++)
                if (!Ranking[i].Online && Ranking[i].Score <= point) { j = i; break; }
        }
        if (j < 0) return;
        _cursor = j;
        int last = Entries - 1;
        // The last entry falls off the end. Empty entries are not copied down: they sit at the end, so it shows nothing.
        for (int k = last - 1; k >= j; k--)
            if (Ranking[k].Score >= 0) Ranking[k + 1] = Ranking[k];
        Ranking[j] = new ScoreboardEntry(name, point, online);
        ReadyLabels();
        for (int k = j; k < Entries; k++)
        {
            if (Ranking[k].Score < 0) break;
            RefreshRow(k);
        }
    }

    private float RowY(int r) => RowNames[r].Transform.Position.Y - RowNames[r].Transform.Parent!.Position.Y;

    /// <summary>
    /// Every row's label for every name on the board, made when a name comes in, so that names passing each other in
    /// play show labels (and pictures of them) that already exist.
    /// </summary>
    private void ReadyLabels()
    {
        for (int row = 0; row < ShownRows; row++)
        {
            if (RowNames[row] is not { } widget) continue;
            var list = new List<string>(Entries);
            for (int k = 0; k < Entries; k++)
                if (Ranking[k].Score >= 0) list.Add(Label(row, Ranking[k].Name));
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
        var e = Ranking[index];
        RowNames[index].Text = Label(index, e.Name);
        RowScores[index].Text = CachedText.Number(e.Score);
        if (e.Online) RowStatus[index].Sprite = e.Stale && StalePicture is not null ? StalePicture : OnlinePicture;
    }
}
