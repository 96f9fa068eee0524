/*
 * Checks how a cursor fills successive sound buffers from a clip. Next writes one buffer per call
 * and carries its position over to the following call; it returns false once the voice is over.
 * Looping is passed on each call, so it can change midway.
 */
namespace Desktop.Tests;

public sealed class StreamCursorTests
{
    /// <summary>
    /// Samples count up from 1, so a 0 in a buffer can only be padding.
    /// </summary>
    private static short[] Clip(int frames, int channels = 1) =>
        Enumerable.Range(1, frames * channels).Select(i => (short)i).ToArray();

    [Fact]
    public void A_loop_wraps_inside_a_buffer_without_a_gap()
    {
        var clip = Clip(3);
        var cursor = StreamCursor.Start;
        var buffer = new short[8];

        Assert.True(cursor.Next(clip, 1, loop: true, buffer));
        // Two full cycles use 6 of the 8 samples; the third stops after 2, so the next buffer has
        // to begin with 3.
        Assert.Equal(new short[] { 1, 2, 3, 1, 2, 3, 1, 2 }, buffer);
        Assert.True(cursor.Next(clip, 1, loop: true, buffer));
        Assert.Equal(new short[] { 3, 1, 2, 3, 1, 2, 3, 1 }, buffer);
        Assert.False(cursor.EndQueued);
    }

    [Fact]
    public void Without_looping_the_end_is_padded_then_heard_for_one_more_buffer_then_the_voice_is_over()
    {
        // Stereo, one and a half buffers long.
        var clip = Clip(6, channels: 2);
        var cursor = StreamCursor.Start;
        var buffer = new short[8];

        Assert.True(cursor.Next(clip, 2, loop: false, buffer));
        Assert.Equal(new short[] { 1, 2, 3, 4, 5, 6, 7, 8 }, buffer);
        Assert.True(cursor.Next(clip, 2, loop: false, buffer));
        Assert.Equal(new short[] { 9, 10, 11, 12, 0, 0, 0, 0 }, buffer);
        Assert.True(cursor.EndQueued);
        // EndQueued is already set, yet one silent buffer still follows before Next reports the
        // end.
        Assert.True(cursor.Next(clip, 2, loop: false, buffer));
        Assert.All(buffer, s => Assert.Equal(0, s));
        Assert.False(cursor.Next(clip, 2, loop: false, buffer));
    }

    [Fact]
    public void A_loop_turned_off_plays_to_the_end_of_its_cycle()
    {
        var clip = Clip(5);
        var cursor = StreamCursor.Start;
        var buffer = new short[4];

        Assert.True(cursor.Next(clip, 1, loop: true, buffer));
        Assert.True(cursor.Next(clip, 1, loop: false, buffer));

        // Four of the five samples went out while looping, so only the last remains before the
        // padding.
        Assert.Equal(new short[] { 5, 0, 0, 0 }, buffer);
        Assert.True(cursor.EndQueued);
    }
}
