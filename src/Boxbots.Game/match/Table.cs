using System.Globalization;
using Boxbots.Engine;
using Boxbots.Engine.Rendering;
using Boxbots.Engine.UI;

namespace Boxbots.Game.Match;

/// <summary>
/// The battle's scoreboard: every 3 s, the robots carrying a <see cref="Player_Score"/>, highest first, each row
/// "NUMBER:NAME" in its team's colour. The sort key is the score divided by 3 and the number shown is that key
/// divided by 3 again, so nine hits (score 27) show 3.
/// </summary>
public sealed class Table : Behaviour
{
    /// <summary>The most rows filled.</summary>
    public int top = 10;

    /// <summary>The rows in display order; each row's first child carries its text.</summary>
    public List<GameObject?> info_player = new();

    /// <summary>The entries of the last refresh.</summary>
    [NonSerialized] public readonly List<Table_score> table_score = new();

    private readonly List<Player_Score> found = new();

    // The row being written: texts are set from these characters, so a changed number makes no string.
    private char[] rowChars = new char[32];

    protected override void Start() => InvokeRepeating(nameof(table), 1f, 3f);

    /// <summary>Rebuilds the scoreboard.</summary>
    public void table()
    {
        table_score.Clear();
        // Robots are top-level objects: their roots alone are looked at, not every part below them.
        // By index: a foreach over the read-only list would box its enumerator on every refresh.
        var roots = Runtime!.Roots;
        for (int r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            if (root.IsDestroyed || !root.ActiveInHierarchy) continue;
            found.Clear();
            root.GetComponents(found);
            foreach (var s in found)
            {
                // A robot made this frame has no name until it starts; it shows at the next refresh.
                if (s.player_ is { player_name.Length: > 0 } robot) table_score.Add(Entry(robot.player_name, s.player_score.Value, robot.player_team));
            }
        }
        found.Clear();
        Sort(table_score);
        int i = 0;
        for (; i < table_score.Count && i != top && i < info_player.Count; i++)
        {
            var row = info_player[i];
            if (row == null) continue;
            row.SetActive(true);
            if (row.Transform.ChildCount > 0 && row.Transform.GetChild(0).GameObject.GetComponent<Text>() is { } text)
            {
                var entry = table_score[i];
                if (rowChars.Length < RowLength(entry)) rowChars = new char[RowLength(entry)];
                // The text takes the characters only when they differ from what it shows.
                text.SetValue(rowChars.AsSpan(0, WriteRow(entry, rowChars)));
                text.Color = entry.color;
            }
        }
        for (; i < info_player.Count; i++) info_player[i]?.SetActive(false);
    }

    /// <summary>The entry of a robot: its score cut to a third, and red, blue or white by team.</summary>
    public static Table_score Entry(string name, int score, string team) =>
        new(name, score / 3, team == "red" ? Color.Red : team == "blue" ? TeamBlue : Color.White);

    /// <summary>A blue that reads on the dark arena.</summary>
    public static readonly Color TeamBlue = new(0.35f, 0.55f, 1f);

    /// <summary>Highest key first; equal keys keep their order.</summary>
    public static void Sort(List<Table_score> entries)
    {
        // Insertion sort: stable, and the list is a handful of robots.
        for (int i = 1; i < entries.Count; i++)
        {
            var e = entries[i];
            int j = i - 1;
            for (; j >= 0 && entries[j].score < e.score; j--) entries[j + 1] = entries[j];
            entries[j + 1] = e;
        }
    }

    /// <summary>The most characters <see cref="WriteRow"/> writes for an entry.</summary>
    public static int RowLength(Table_score entry) => 12 + entry.info_player.Length;

    /// <summary>
    /// Writes the row's text, the key divided by 3 again, ":" and the name, into <paramref name="into"/> (at least
    /// <see cref="RowLength"/> long) and gives the number of characters written.
    /// </summary>
    public static int WriteRow(Table_score entry, Span<char> into)
    {
        (entry.score / 3).TryFormat(into, out int n, provider: CultureInfo.InvariantCulture);
        into[n++] = ':';
        entry.info_player.CopyTo(into[n..]);
        return n + entry.info_player.Length;
    }
}
