using LevelManagers;
using Platform;
using Rollbeat.Content;

namespace Rollbeat.Tests.Content;

/// <summary>All ten songs rendered once, stored into a private cache, with their beat maps, for the content tests.</summary>
public sealed class RenderedSongs : IDisposable
{
    public RenderedSongs()
    {
        Directory = System.IO.Directory.CreateTempSubdirectory("rollbeat-content-").FullName;
        Storage = new PrivateStorage(Directory);
        Library = new ContentLibrary(new SongCache(Storage));
        // Rendered once each; the cache is filled from the same renders, and the theme rendered into it.
        Samples = [.. Enumerable.Range(0, ContentLibrary.SongCount).AsParallel().AsOrdered().WithDegreeOfParallelism(2)
            .Select(Library.RenderMaster)];
        for (var s = 0; s < Samples.Length; s++)
            Library.StoreRendered(s, Samples[s]);
        Library.PrepareAll(null, CancellationToken.None);
        Levels = [.. Enumerable.Range(0, ContentLibrary.SongCount).Select(Library.Level)];
    }

    public string Directory { get; }
    public PrivateStorage Storage { get; }
    public ContentLibrary Library { get; }

    /// <summary>Interleaved 16-bit stereo of each song at the synthesizer's rate, as rendered (the cache keeps a smaller copy).</summary>
    public short[][] Samples { get; }

    public LevelData[] Levels { get; }

    public void Dispose()
    {
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

[CollectionDefinition(Name)]
public sealed class RenderedSongsCollection : ICollectionFixture<RenderedSongs>
{
    public const string Name = "Rendered songs";
}
