/*
 * Checks how offered screens become numbered messages for watchers. An offer tells whether it
 * published something, NextAsync gives the newest frame after the sequence number passed in, and
 * Release hands a frame's buffer back once its reader is done. The tests cover the skipping of
 * unchanged screens, the reuse of buffers, and a frame still held while others follow.
 */
using Companion.Host.Page;

namespace Companion.Host.Tests.Parts;

/// <summary>The screens handed to the pages: only changed ones, the latest for a slow page, from buffers kept for reuse.</summary>
public sealed class FramePublisherTests
{
    [Fact]
    public async Task Only_changed_frames_are_published_and_a_slow_watcher_gets_the_latest()
    {
        var frames = new FramePublisher();
        Assert.False(frames.Wanted);
        frames.AddWatcher();

        Assert.True(frames.Offer(1, "{\"a\":1}"u8));
        Assert.False(frames.Offer(2, "{\"a\":1}"u8));
        Assert.True(frames.Offer(3, "{\"a\":2}"u8));
        Assert.True(frames.Offer(4, "{\"a\":3}"u8, 12.3456));

        var latest = await frames.NextAsync(0, CancellationToken.None);
        // Only published offers count: those of loop frames 1, 3 and 4 make this sequence 3, while
        // LoopFrame keeps the loop's own number.
        Assert.Equal(3, latest.Sequence);
        Assert.Equal(4, latest.LoopFrame);
        Assert.Equal("{\"type\":\"frame\",\"seq\":3,\"frame\":4,\"clock\":12.346,\"ui\":{\"a\":3}}", System.Text.Encoding.UTF8.GetString(latest.Message.Span));

        var waiting = frames.NextAsync(latest.Sequence, CancellationToken.None);
        Assert.False(frames.Offer(5, "{\"a\":3}"u8));
        Assert.False(waiting.IsCompleted);

        // A new watcher gets the screen as it is now, changed or not.
        frames.AddWatcher();
        Assert.True(frames.Offer(6, "{\"a\":3}"u8));
        Assert.Equal(4, (await waiting.WaitAsync(TimeSpan.FromSeconds(5))).Sequence);
    }

    [Fact]
    public async Task A_screen_that_changes_every_frame_sends_its_messages_from_buffers_kept_for_reuse()
    {
        // The remote control's text while a take's progress moves: some 90 KB, changed every frame.
        var frames = new FramePublisher();
        frames.AddWatcher();
        var ui = System.Text.Encoding.UTF8.GetBytes("{\"t\":\"" + new string('x', 90_000) + "\"}");
        long sent = 0, before = 0;
        const int Frames = 50, Measured = 40;
        for (int i = 0; i < Frames; i++)
        {
            // Index 6 is the first x, after the six characters that open the JSON; a new letter
            // there makes each screen differ from the last.
            ui[6] = (byte)('a' + i % 26);
            // The first ten frames go unmeasured, so that buffers made at the start do not count.
            if (i == Frames - Measured) before = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(frames.Offer(i, ui));
            var frame = await frames.NextAsync(sent, CancellationToken.None);
            Assert.True(frame.Message.Span[^(ui.Length + 1)..^1].SequenceEqual(ui) && frame.Message.Span[^1] == '}');
            sent = frame.Sequence;
            // Released only after the check above, as the buffer may be filled again from here on.
            frame.Release();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The limit is about 360,000 bytes, four messages' worth; a new buffer for each frame
        // would take ten times that.
        Assert.True(allocated < Measured * ui.Length / 10, $"{Measured} frames allocated {allocated / 1024} KB");
    }

    [Fact]
    public async Task A_frame_being_sent_keeps_its_message_while_later_ones_are_published()
    {
        var frames = new FramePublisher();
        frames.AddWatcher();
        frames.Offer(1, "{\"a\":1}"u8);
        var slow = await frames.NextAsync(0, CancellationToken.None);
        for (int i = 2; i < 20; i++)
        {
            frames.Offer(i, System.Text.Encoding.UTF8.GetBytes($"{{\"a\":{i}}}"));
            // Every offer here differs, so sequence numbers equal i, and asking after i - 1 yields
            // the frame just offered.
            var frame = await frames.NextAsync(i - 1, CancellationToken.None);
            frame.Release();
        }
        Assert.EndsWith("\"ui\":{\"a\":1}}", System.Text.Encoding.UTF8.GetString(slow.Message.Span));
        slow.Release();
    }
}
