namespace Quillon.Orvane.Engine;

/// <summary>
/// One of the player's record files (settings, progress) in the data folder, or in memory only for a world
/// without one: read once, key by key through its <see cref="RecordSchema{T}"/> (a bad value keeps its
/// default with one warning line; a damaged file is kept beside the mended one, so nothing the player
/// wrote is lost), and written whole or not at all through <see cref="SafeFile.WriteAtomic"/>, only when
/// what it holds changed.
/// </summary>
public sealed class RecordStore<T> where T : class
{
    private readonly RecordSchema<T> _schema;
    private readonly LogSink _log;
    private readonly string _what;
    private readonly long _maxBytes;
    private byte[]? _onDisk;

    /// <param name="what">What the file holds, as log lines name it ("Settings", "Progress").</param>
    /// <param name="maxBytes">Only this much of a larger file is read.</param>
    public RecordStore(RecordSchema<T> schema, string? folder, string fileName, string what, long maxBytes, LogSink log)
    {
        _schema = schema;
        _log = log;
        _what = what;
        _maxBytes = maxBytes;
        FilePath = folder is null ? null : Path.Combine(folder, fileName);
        Values = Load(out bool mended);
        if (mended) Save();
    }

    /// <summary>The file, or null when the record lives in memory only.</summary>
    public string? FilePath { get; }

    public T Values { get; private set; }

    /// <summary>Writes the record to its file unless it already holds it; false (and an error logged) when it cannot.</summary>
    public bool Save()
    {
        if (FilePath is not { } path) return true;
        var bytes = _schema.Write(Values);
        if (_onDisk is not null && bytes.AsSpan().SequenceEqual(_onDisk)) return true;
        try
        {
            SafeFile.WriteAtomic(path, bytes);
            _onDisk = bytes;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"{_what} could not be saved to {Log.Quote(path, 200)}: {e.Message}");
            return false;
        }
    }

    /// <summary>Starts the record afresh from its defaults and writes it.</summary>
    public bool Reset()
    {
        Values = _schema.Defaults();
        return Save();
    }

    private T Load(out bool mended)
    {
        mended = false;
        if (FilePath is not { } path) return _schema.Defaults();
        byte[]? bytes;
        bool cut;
        try
        {
            bytes = SafeFile.ReadHead(path, _maxBytes, out cut);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"{_what} could not be read from {Log.Quote(path, 200)}: {e.Message}; the defaults are used.");
            return _schema.Defaults();
        }
        var read = _schema.Read(bytes, cut, SafeFile.Bytes(_maxBytes));
        _onDisk = bytes;
        if (!read.Problems.Any) return read.Value;

        foreach (var line in read.Problems.Lines) _log.Warning($"{_what} {Log.Quote(path, 200)}: {line}");
        // The file as it was is kept beside the mended one, so nothing the player wrote is lost.
        try
        {
            var aside = SafeFile.SetAside(path);
            _log.Info($"The {_what.ToLowerInvariant()} file as it was is kept as {Log.Quote(aside, 200)}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The damaged {_what.ToLowerInvariant()} file {Log.Quote(path, 200)} could not be set aside: {e.Message}");
            return read.Value;
        }
        _onDisk = null;
        mended = true;
        return read.Value;
    }
}
