using System.Globalization;
using System.Text;

namespace Tiptoe.Content.Levels;

/// <summary>
/// The heaviest level the format allows: the widest and tallest map, with as many of each kind of object as
/// <see cref="LevelLimits"/> lets a level hold, all at once. The window benchmark plays it to hold the limits
/// to the frame budget, and the tests load it to show that the limits leave such a level valid.
/// </summary>
public static class LargestLevel
{
    /// <summary>The level's text, made from the limits as they stand.</summary>
    public static string Text()
    {
        int w = LevelLimits.MaxWidth, h = LevelLimits.MaxHeight;
        var map = new char[h][];
        for (int r = 0; r < h; r++)
        {
            map[r] = new char[w];
            for (int c = 0; c < w; c++)
            {
                bool edge = r == 0 || c == 0 || r == h - 1 || c == w - 1;
                // Short wall stubs all over the floor, so every cone is cut and every ray has walls to meet.
                bool stub = r % 5 == 2 && c % 6 == 3 && r < h - 6;
                map[r][c] = edge || stub ? '#' : '.';
            }
        }
        // The start sits in a walled bay at the bottom, out of every guard's sight; the exit at the top.
        int mid = w / 2;
        map[h - 2][mid] = 'S';
        for (int r = h - 4; r < h - 1; r++)
        {
            map[r][mid - 1] = '#';
            map[r][mid + 1] = '#';
        }
        map[1][mid] = 'X';

        var free = new Queue<(int C, int R)>();
        for (int r = 2; r < h - 5; r++)
            for (int c = 1; c < w - 1; c++)
                if (map[r][c] == '.' && c != mid) free.Enqueue((c, r));
        (int C, int R) Take(char symbol)
        {
            var cell = free.Dequeue();
            while (map[cell.R][cell.C] != '.') cell = free.Dequeue();
            map[cell.R][cell.C] = symbol;
            return cell;
        }

        var lines = new List<string>();
        string At((int C, int R) c) => c.C.ToString(CultureInfo.InvariantCulture) + "," + c.R.ToString(CultureInfo.InvariantCulture);
        int Limit(string what) => LevelLimits.Objects.First(o => o.What == what).Max;

        // Machines first, while the free cells are still together.
        var fan = Take('.');
        var areaA = Take('.');
        var areaB = Take('.');
        lines.Add($"fan: at {At(fan)} blow right area {At(areaA)} {At(areaB)} button {At(Take('.'))}");
        var post = Take('.');
        while (Take('.') is var struck && struck != (post.C + 1, post.R)) post = struck;
        lines.Add($"hammer: at {At(post)} facing right button {At(Take('.'))}");
        for (int i = 0; i < Limit("lasers"); i++) lines.Add($"laser: from {At(Take('.'))} to {At(Take('.'))}");
        for (int i = 0; i < Limit("teleporters"); i++)
        {
            var pad = Take('.');
            var landing = Take('.');
            lines.Add($"teleport: at {At(pad)} to {At(landing)}");
        }
        // The guards patrol two open rows across the lower half, each between its cell and the one two along,
        // so that their cones sweep over walls and slides.
        for (int i = 0; i < Limit("guards"); i++)
        {
            int c = 3 + 4 * (i % 8), r = h - 17 + 2 * (i / 8);
            map[r][c] = map[r][c + 2] = 'g';
            lines.Add($"enemy: at {At((c, r))} route {At((c, r))} {At((c + 2, r))} speed 2 facing 90");
        }
        // Slides of eight cells in every fourth column, each with open floor above its top.
        int slides = Limit("roller slide cells");
        for (int c = 2; c < w - 2 && slides > 0; c += 4)
        {
            for (int r = h - 8; r > h - 16 && slides > 0; r--, slides--)
                map[r][c] = '^';
        }
        foreach (var (symbols, what) in new[]
        {
            ("o", "crates"), ("J", "jails"), ("k", "keys"), ("t", "treasure boxes"), ("B", "breakable walls"),
            ("c", "coins"), ("d", "alarm floor cells"), ("f", "floor tiles"), ("m", "shrink buttons"), ("|-", "narrow gaps"),
        })
        {
            int n = Limit(what);
            for (int i = 0; i < n; i++) Take(symbols[i % symbols.Length]);
        }

        foreach (var row in map)
            for (int c = 0; c < w; c++)
                if (row[c] == 'g') row[c] = '.';

        var text = new StringBuilder();
        text.Append("title: The largest level allowed\nmap:\n");
        foreach (var row in map) text.Append("  ").Append(row).Append('\n');
        text.Append('\n');
        foreach (var line in lines) text.Append(line).Append('\n');
        return text.ToString();
    }
}
