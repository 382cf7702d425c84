using Raylib_cs;

namespace Platform;

/// <summary>
/// Decodes ogg (Vorbis), wav and qoa bytes with raylib's own loaders, from memory, told which loader by the
/// content (<see cref="SongFormats.Recognise"/>), so a file's name plays no part. Like every decoder of a
/// player's file it runs only in the decoding child: raylib's loaders trust their input, and a crafted
/// file can crash the process that reads it.
///
/// The loaders give 16-bit samples; they are turned into floats here piece by piece as they go down the
/// pipe, so the child never holds a second, float copy of the song.
/// </summary>
internal static unsafe class WaveFileDecoder
{
    private const int PieceFrames = 1 << 16;

    /// <summary>
    /// Decodes <paramref name="bytes"/> into <paramref name="sink"/>, the format announced first. None of the
    /// samples is written unless the whole song decoded, is in a form the game plays and is shorter than
    /// <paramref name="maxSeconds"/>; <paramref name="decoded"/> tells the format found in every case but NotAudio.
    /// </summary>
    public static PcmStream.Status Decode(byte[] bytes, SongFormat format, SongHeader? header, double maxSeconds, IPcmSink sink,
        Action<PcmFormat>? lengthKnown, out PcmFormat decoded)
    {
        decoded = default;
        var type = format switch
        {
            SongFormat.Ogg => ".ogg\0"u8,
            SongFormat.Wav => ".wav\0"u8,
            SongFormat.Qoa => ".qoa\0"u8,
            _ => throw new ArgumentOutOfRangeException(nameof(format), format, "raylib decodes ogg, wav and qoa here"),
        };
        Wave wave;
        fixed (byte* typeName = type)
        fixed (byte* data = bytes)
            wave = Raylib.LoadWaveFromMemory((sbyte*)typeName, data, bytes.Length);
        try
        {
            // A failed load may still name a sample size; only a valid wave has data and a format.
            if (!Raylib.IsWaveValid(wave) || wave.SampleSize != 16)
                return PcmStream.Status.NotAudio;
            var frames = (long)wave.SampleCount;
            // A count no data of the file could hold comes from a damaged header.
            if (header?.MaxFrames is { } most && frames > most)
                return PcmStream.Status.NotAudio;
            // raylib's wav loader counts the frames the data chunk names, even past the end of a cut file (the
            // rest is whatever the memory held); only what the file really holds is the song.
            if (format == SongFormat.Wav && header?.Frames is { } present)
                frames = Math.Min(frames, present);
            decoded = new PcmFormat((int)wave.SampleRate, (int)wave.Channels, frames);
            if (!decoded.IsPlayable)
                return PcmStream.Status.Unsupported;
            if (frames == 0)
                return PcmStream.Status.NotAudio;
            if ((double)frames / decoded.SampleRate >= maxSeconds)
                return PcmStream.Status.TooLong;

            lengthKnown?.Invoke(decoded);
            var channels = decoded.Channels;
            var source = new ReadOnlySpan<short>(wave.Data, checked((int)(frames * channels)));
            var piece = new float[PieceFrames * channels];
            for (long at = 0; at < source.Length; at += piece.Length)
            {
                var count = (int)Math.Min(piece.Length, source.Length - at);
                var from = source.Slice((int)at, count);
                for (var i = 0; i < count; i++)
                    piece[i] = from[i] * (1f / 32768f);
                sink.Write(0, at, piece.AsSpan(0, count));
            }
            return PcmStream.Status.Decoded;
        }
        finally
        {
            if (wave.Data != null)
                Raylib.UnloadWave(wave);
        }
    }
}
