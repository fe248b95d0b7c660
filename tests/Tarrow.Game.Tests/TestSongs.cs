namespace Tarrow.Game.Tests;

/// <summary>The songs rendered once for all the tests that boot the game (a render takes a second or two).</summary>
public static class TestSongs
{
    public static readonly Tarrow.Music.SongCache Shared = new(keepBytes: 512L << 20);
}
