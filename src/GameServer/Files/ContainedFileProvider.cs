using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;

namespace GameServer.Files;

/// <summary>
/// Static files from one folder through <see cref="ContainedFiles"/>: nothing that resolves outside it, no folder
/// listings. An entry of length zero is served as empty without being opened, so a pipe or device planted there
/// cannot hold a request (regular files of length zero are empty anyway).
/// </summary>
public sealed class ContainedFileProvider(string folder) : IFileProvider
{
    readonly string m_Root = ContainedFiles.RealFolder(folder);

    public IFileInfo GetFileInfo(string subpath)
        => ContainedFiles.Find(m_Root, subpath) is { } path ? new ContainedFile(new FileInfo(path)) : new NotFoundFileInfo(subpath);

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    sealed class ContainedFile(FileInfo info) : IFileInfo
    {
        public bool Exists => true;
        public long Length { get; } = info.Length;
        public string? PhysicalPath => Length == 0 ? null : info.FullName;
        public string Name => info.Name;
        public DateTimeOffset LastModified => info.LastWriteTimeUtc;
        public bool IsDirectory => false;
        public Stream CreateReadStream() => Length == 0 ? new MemoryStream([], writable: false)
            : new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
    }
}
