using LevelManagers;
using Platform;
using Rollbeat.Content;

namespace Rollbeat.Tests.Content;

/// <summary>All ten songs rendered once into a private cache, with their beat maps, for the content tests.</summary>
public sealed class RenderedSongs : IDisposable
{
    public RenderedSongs()
    {
        Directory = System.IO.Directory.CreateTempSubdirectory("rollbeat-content-").FullName;
        Storage = new PrivateStorage(Directory);
        Library = new ContentLibrary(new SongCache(Storage));
        Library.PrepareAll(null, CancellationToken.None);
        Samples = [.. Enumerable.Range(0, ContentLibrary.SongCount).Select(s => Library.Cache.Read(ContentLibrary.SongKey(s), out _, out _)!)];
        Levels = [.. Enumerable.Range(0, ContentLibrary.SongCount).Select(Library.Level)];
    }

    public string Directory { get; }
    public PrivateStorage Storage { get; }
    public ContentLibrary Library { get; }

    /// <summary>Interleaved 16-bit stereo of each song, as cached.</summary>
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
