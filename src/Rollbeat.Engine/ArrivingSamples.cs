namespace Platform;

/// <summary>
/// A song's samples handed from the decoder to one reader as they come, in order: a ring of
/// <see cref="RingFrames"/> sample frames the reader frees as it goes, so the whole song is never held.
/// The writer waits while the ring is full; a reader that leaves lets the rest pass unread.
/// </summary>
public sealed class ArrivingSamples
{
    /// <summary>The fewest ring frames: under a second of music.</summary>
    public const int MinRingFrames = 32 * 1024;

    /// <summary>The most ring frames: 12 s at 44.1 kHz, 4 MB of stereo.</summary>
    public const int MaxRingFrames = 512 * 1024;

    /// <summary>
    /// Ring frames for a song of <paramref name="frames"/>: a thirty-second of it, within
    /// <see cref="MinRingFrames"/> and <see cref="MaxRingFrames"/>. A ring much shorter than the song
    /// makes the decode wait on every pause of its reader (a 7-minute song took 0.15 s longer in the
    /// window with a second of ring); a thirty-second adds 3 % to the song's own size.
    /// </summary>
    public static int RingFramesFor(long frames) => (int)Math.Clamp(frames / 32, MinRingFrames, MaxRingFrames);

    private readonly object _gate = new();
    private long _written;
    private long _released;
    private bool _abandoned;
    private bool _left;

    /// <param name="ringFrames">
    /// Sample frames the ring holds: a multiple of <paramref name="multiple"/>, so that a reader taking
    /// that many at a time never finds them split at the ring's end; no more than the song needs.
    /// </param>
    public ArrivingSamples(int sampleRate, int channels, long frames, int ringFrames = MinRingFrames, int multiple = 1024)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(multiple, 1);
        SampleRate = sampleRate;
        Channels = channels;
        Frames = frames;
        var wanted = (int)Math.Max(multiple, Math.Min(ringFrames, frames));
        RingFrames = (wanted + multiple - 1) / multiple * multiple;
        Ring = new float[(long)RingFrames * channels];
    }

    /// <summary>The song's sample frame n sits, interleaved, at frame n mod <see cref="RingFrames"/>, until it is released.</summary>
    public float[] Ring { get; }

    public int RingFrames { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Sample frames in the song.</summary>
    public long Frames { get; }

    /// <summary>Sample frames from the song's start that are in.</summary>
    public long Written
    {
        get
        {
            lock (_gate)
                return _written;
        }
    }

    public bool IsAbandoned
    {
        get
        {
            lock (_gate)
                return _abandoned;
        }
    }

    /// <summary>
    /// Waits until the first <paramref name="samples"/> sample frames are in and gives how many are; -1
    /// when they never will be (the decode failed or started over) or <paramref name="token"/> is cancelled.
    /// </summary>
    public long WaitFor(long samples, CancellationToken token)
    {
        lock (_gate)
        {
            if (_written >= samples && !_abandoned)
                return _written;
        }
        using var wake = token.Register(static gate =>
        {
            lock (gate!)
                Monitor.PulseAll(gate);
        }, _gate);
        lock (_gate)
        {
            while (true)
            {
                if (_abandoned || token.IsCancellationRequested)
                    return -1;
                if (_written >= samples)
                    return _written;
                Monitor.Wait(_gate);
            }
        }
    }

    /// <summary>The reader is done with every sample frame before <paramref name="samples"/>: their places take new ones.</summary>
    public void Release(long samples)
    {
        lock (_gate)
        {
            if (samples <= _released)
                return;
            _released = Math.Min(samples, _written);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The reader reads no more: what still comes is let through unread.</summary>
    public void Leave()
    {
        lock (_gate)
        {
            _left = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Puts whole sample frames onto the ring after what is in, waiting for room as the reader frees it.
    /// Throws when <paramref name="token"/> is cancelled while it waits.
    /// </summary>
    internal void Write(ReadOnlySpan<float> interleaved, CancellationToken token)
    {
        var channels = Channels;
        var frames = interleaved.Length / channels;
        var done = 0;
        CancellationTokenRegistration wake = default;
        try
        {
            while (done < frames)
            {
                long at;
                int count;
                lock (_gate)
                {
                    while (!_left && !_abandoned && _written - _released >= RingFrames)
                    {
                        token.ThrowIfCancellationRequested();
                        if (wake == default)
                            wake = token.Register(static gate =>
                            {
                                lock (gate!)
                                    Monitor.PulseAll(gate);
                            }, _gate);
                        Monitor.Wait(_gate);
                    }
                    token.ThrowIfCancellationRequested();
                    if (_left || _abandoned)
                    {
                        _written += frames - done;
                        _released = _written;
                        return;
                    }
                    at = _written;
                    count = (int)Math.Min(frames - done, RingFrames - (_written - _released));
                }
                // Up to the ring's end, then on from its start.
                var place = (int)(at % RingFrames);
                count = Math.Min(count, RingFrames - place);
                interleaved.Slice(done * channels, count * channels).CopyTo(Ring.AsSpan(place * channels, count * channels));
                done += count;
                lock (_gate)
                {
                    _written += count;
                    Monitor.PulseAll(_gate);
                }
            }
        }
        finally
        {
            wake.Dispose();
        }
    }

    internal void Abandon()
    {
        lock (_gate)
        {
            _abandoned = true;
            Monitor.PulseAll(_gate);
        }
    }
}
