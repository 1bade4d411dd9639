using System.Security.Cryptography;

namespace EmberMarch.Engine;

/// <summary>
/// Streams the body into a file as it arrives and hashes it on the way (MD5), so memory stays flat
/// whatever the size. With <see cref="Resume"/> a partial file left by an earlier attempt is continued
/// with a range request; a server that answers with the whole body restarts the file. The file is left
/// where it is: the caller checks <see cref="Md5"/> and moves it into place.
/// </summary>
public sealed class FileBody : FetchBody
{
    private const int ChunkSize = 81920;
    private FileStream? _file;
    private IncrementalHash? _hash;
    private long _length;

    public FileBody(string path, bool resume = true) { FilePath = path; Resume = resume; }

    public string FilePath { get; }
    public bool Resume { get; }
    /// <summary>Bytes kept from an earlier attempt (0 when the file was started afresh).</summary>
    public long ResumedFrom { get; private set; }
    /// <summary>The file's length once the transfer ended.</summary>
    public long Length => Interlocked.Read(ref _length);
    /// <summary>Lower-case hex MD5 of the whole file; null until the body was complete.</summary>
    public string? Md5 { get; private set; }
    /// <summary>True when the failure was writing the file (disk full, read-only folder), not the network.</summary>
    public bool WriteFailed { get; private set; }

    internal override bool Streams => true;

    internal override long RangeStart()
    {
        if (!Resume) return 0;
        try { return File.Exists(FilePath) ? new FileInfo(FilePath).Length : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    internal override string? Open(long offset)
    {
        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            _file = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, ChunkSize);
            if (offset > _file.Length) offset = 0;
            if (offset > 0)
            {
                // the kept prefix goes through the hash too, read back in chunks
                var buffer = new byte[ChunkSize];
                long left = offset;
                while (left > 0)
                {
                    int n = _file.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                    if (n <= 0) break;
                    _hash.AppendData(buffer, 0, n);
                    left -= n;
                }
            }
            _file.SetLength(offset);
            _file.Position = offset;
            ResumedFrom = offset;
            Interlocked.Exchange(ref _length, offset);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return WriteFailure(e); }
    }

    internal override string? Append(byte[] buffer, int count)
    {
        try
        {
            // the hash and the disk work on the same bytes side by side
            var hash = _hash!;
            var hashing = count >= 64 * 1024 ? Task.Run(() => hash.AppendData(buffer, 0, count)) : null;
            if (hashing is null) hash.AppendData(buffer, 0, count);
            try { _file!.Write(buffer, 0, count); }
            finally { hashing?.Wait(); }
            Interlocked.Add(ref _length, count);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return WriteFailure(e); }
    }

    internal override string? Close()
    {
        try
        {
            _file?.Flush();
            _file?.Dispose();
            _file = null;
            Md5 = _hash is null ? null : Convert.ToHexStringLower(_hash.GetHashAndReset());
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return WriteFailure(e); }
        finally { _hash?.Dispose(); _hash = null; }
    }

    internal override void Abandon(bool discard)
    {
        try { _file?.Dispose(); } catch (IOException) { /* the write error was reported already */ }
        _file = null;
        _hash?.Dispose();
        _hash = null;
        if (discard) try { File.Delete(FilePath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private string WriteFailure(Exception e)
    {
        WriteFailed = true;
        Abandon(discard: false);
        return $"Writing {FilePath} failed: {e.Message}";
    }

    public override void Dispose() => Abandon(discard: false);
}
