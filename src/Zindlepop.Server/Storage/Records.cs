namespace Zindlepop.Server.Storage;

public sealed record UserRow(string Id, string Name);

public sealed record ModelRow(
    long Id, string UserId, string UserName, string ModelName, string BgName, string Preview,
    long CreatedAt, int LikeCount, bool Liked, int Rank);

public sealed record TextureRow(string Picture, IReadOnlyList<string> Parts);

public sealed record NewModel(string UserId, string ModelName, string BgName, string Preview, IReadOnlyList<TextureRow> Textures);

public sealed record ModelPage(int Total, IReadOnlyList<ModelRow> Rows);

public enum LikeOutcome { Liked, AlreadyLiked, NoSuchModel }

public enum DeleteOutcome { Deleted, NotOwner, NoSuchModel }

public sealed record AdEvent(string Kind, int OfferId, string PackageName, string Platform, string Time, string Idfa, string Aid, string Gaid);

/// <summary>Which lists exist and how they are ordered.</summary>
public enum ListKind { Hotest, Latest, User, Model }

/// <summary>A picture read from the database: a stream over its bytes, or (Stream null) one kept as a file.</summary>
public sealed class StoredPicture(Stream stream, long length, Func<Task> close) : IAsyncDisposable
{
    public Stream Stream { get; } = stream;
    public long Length { get; } = length;
    public async ValueTask DisposeAsync()
    {
        if (close != null) await close();
    }
}
