namespace Tarrow.Engine.Desktop;

/// <summary>
/// Which parts of the glow picture hold any glow, as runs of lit tiles along each row of tiles,
/// so that adding the glow to the window touches only those. Software GL pays for every pixel a
/// full-window pass covers; the glow usually covers a part of the window.
/// </summary>
internal sealed class GlowTiles
{
    /// <summary>A run of lit tiles in one row of tiles: tiles <see cref="First"/> to <see cref="Last"/>, inclusive.</summary>
    public readonly record struct Run(int Row, int First, int Last);

    private Run[] runs = new Run[64];

    public int Count { get; private set; }
    public ReadOnlySpan<Run> Runs => runs.AsSpan(0, Count);

    /// <summary>
    /// Finds the lit tiles of an RGBA picture (rows bottom-up, 4 bytes a pixel) of
    /// <paramref name="width"/> × <paramref name="height"/>, in tiles of <paramref name="tile"/>
    /// pixels a side: a tile is lit when any pixel in it has a colour channel above <paramref name="floor"/>.
    /// </summary>
    public void Find(ReadOnlySpan<byte> rgba, int width, int height, int tile, byte floor)
    {
        Count = 0;
        int across = (width + tile - 1) / tile, down = (height + tile - 1) / tile;
        for (int row = 0; row < down; row++)
        {
            int runStart = -1;
            for (int col = 0; col <= across; col++)
            {
                bool lit = col < across && Lit(rgba, width, height, col * tile, row * tile, tile, floor);
                if (lit && runStart < 0) runStart = col;
                else if (!lit && runStart >= 0)
                {
                    Add(new Run(row, runStart, col - 1));
                    runStart = -1;
                }
            }
        }
    }

    private static bool Lit(ReadOnlySpan<byte> rgba, int width, int height, int x0, int y0, int tile, byte floor)
    {
        int x1 = Math.Min(x0 + tile, width), y1 = Math.Min(y0 + tile, height);
        for (int y = y0; y < y1; y++)
        {
            var line = rgba.Slice((y * width + x0) * 4, (x1 - x0) * 4);
            for (int i = 0; i < line.Length; i += 4)
                if (line[i] > floor || line[i + 1] > floor || line[i + 2] > floor) return true;
        }
        return false;
    }

    private void Add(Run run)
    {
        if (Count == runs.Length) Array.Resize(ref runs, runs.Length * 2);
        runs[Count++] = run;
    }
}
