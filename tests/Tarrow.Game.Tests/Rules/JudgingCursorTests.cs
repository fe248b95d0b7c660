using Tarrow.Kv;

namespace Tarrow.Game.Tests.Rules;

public class JudgingCursorTests
{
    [Fact]
    public void The_cursor_is_the_first_event_left_unjudged_whatever_order_judgements_come_in()
    {
        var cursor = new JudgingCursor();
        cursor.Reset(6);

        // A roll's later segment judged before the shape ahead of it: nothing is passed yet.
        cursor.Judged(2);
        Assert.Equal(0, cursor.Next);
        cursor.Judged(0);
        cursor.Judged(1);
        Assert.Equal(3, cursor.Next);

        // Winding back to event 1 makes it next again; judging it again leads on past 2, judged before.
        cursor.Unjudged(1);
        Assert.Equal(1, cursor.Next);
        cursor.Judged(1);
        Assert.Equal(3, cursor.Next);

        // A jump puts everything before it behind and nothing after it judged.
        cursor.JumpTo(5);
        Assert.Equal(5, cursor.Next);
        cursor.JumpTo(1);
        cursor.Judged(3);
        Assert.Equal(1, cursor.Next);

        cursor.Judged(1);
        cursor.Judged(2);
        cursor.Judged(4);
        cursor.Judged(5);
        cursor.Judged(99); // outside the song: ignored
        Assert.Equal(6, cursor.Next);

        cursor.Reset(6);
        Assert.Equal(0, cursor.Next);
    }
}
