namespace Cubefire.Platform.Tests.net;

/// <summary>The kill cam's ring of heard stream updates: a window per view, the update just before a span, quiet views dropped.</summary>
public class StreamHistoryTests
{
    private static object?[] At(float x) => [true, new System.Numerics.Vector3(x, 0, 0)];

    [Fact]
    public void Updates_older_than_the_window_go_and_a_span_starts_with_the_update_just_before_it()
    {
        var history = new StreamHistory(windowSeconds: 5);
        for (var t = 0; t <= 10; t++)
            history.Record(7, t, At(t));

        // 10 s heard, 5 s kept: 5 to 10.
        Assert.Equal([5.0, 6, 7, 8, 9, 10], history.Between(7, 0, 10).Select(s => s.Time));
        // A span from 6.5 begins with the update at 6, so a path can be drawn from its very start.
        var span = history.Between(7, 6.5, 8.5);
        Assert.Equal([6.0, 7, 8], span.Select(s => s.Time));
        var reader = span[0].Reader();
        reader.ReceiveNext();
        Assert.Equal(6f, reader.ReceiveNext<System.Numerics.Vector3>().X);
        Assert.Empty(history.Between(8, 0, 10));
    }

    [Fact]
    public void A_view_that_went_quiet_is_dropped_once_its_updates_are_past_the_window()
    {
        var history = new StreamHistory(windowSeconds: 5);
        history.Record(1, 0, At(0));
        history.Record(2, 0, At(0));
        for (var t = 1; t <= 4; t++)
            history.Record(2, t, At(t));
        Assert.Equal(2, history.ViewCount);
        for (var t = 5; t <= 7; t++)
            history.Record(2, t, At(t));
        Assert.Equal(1, history.ViewCount);
        Assert.Empty(history.Between(1, 0, 7));
        history.Clear();
        Assert.Equal(0, history.ViewCount);
    }
}
