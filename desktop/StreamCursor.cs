namespace Desktop;

/// <summary>
/// Reads a clip into the fixed-size buffers of an audio stream. While looping it wraps to the start inside a
/// buffer, so the seam has no gap. Once it does not loop, the buffer with the clip's end is padded with silence;
/// the stream plays two buffers in turn, so the end is heard after one more buffer was spent, and the next spent
/// buffer means the voice is over.
/// </summary>
internal struct StreamCursor
{
    /// <summary>The next frame of the clip to queue.</summary>
    public int Position;

    // Spent buffers to wait for once the end was queued; -1 while the clip has more to queue.
    private int _drain;

    public static StreamCursor Start => new() { _drain = -1 };

    public readonly bool EndQueued => _drain >= 0;

    /// <summary>Fills <paramref name="buffer"/> (whole frames of <paramref name="channels"/> samples) with what plays next;
    /// false when the voice has played out, and nothing is written.</summary>
    public bool Next(ReadOnlySpan<short> samples, int channels, bool loop, Span<short> buffer)
    {
        if (_drain >= 0)
        {
            if (_drain-- == 0) return false;
            buffer.Clear();
            return true;
        }
        var clipFrames = samples.Length / channels;
        var frames = buffer.Length / channels;
        var written = 0;
        while (written < frames)
        {
            var take = Math.Min(frames - written, clipFrames - Position);
            samples.Slice(Position * channels, take * channels).CopyTo(buffer[(written * channels)..]);
            written += take;
            Position += take;
            if (Position < clipFrames) continue;
            if (!loop)
            {
                buffer[(written * channels)..].Clear();
                _drain = 1;
                break;
            }
            Position = 0;
        }
        return true;
    }
}
