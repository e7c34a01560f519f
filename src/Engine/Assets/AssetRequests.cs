namespace Tavrin.Engine;

/// <summary>An archive being opened on a worker. <see cref="Archive"/> is null when it failed (<see cref="Error"/> says why).</summary>
public sealed class ArchiveLoadRequest : AsyncOperation
{
    private readonly Task<ArchiveReader> _task;
    private readonly string _fallbackName;

    internal ArchiveLoadRequest(Func<ArchiveReader> open, string fallbackName)
    {
        _fallbackName = fallbackName;
        _task = Task.Run(open);
        LoadingPump.Add(Poll);
    }

    public AssetArchive? Archive { get; private set; }
    public string? Error { get; private set; }

    private bool Poll()
    {
        if (!_task.IsCompleted) return false;
        if (_task.IsCompletedSuccessfully)
        {
            Archive = AssetArchive.FromReader(_task.Result, _fallbackName);
        }
        else
        {
            var e = _task.Exception?.GetBaseException();
            Error = e?.Message ?? "the archive could not be opened";
            Debug.LogError(Error);
        }
        Complete();
        return true;
    }
}

/// <summary>
/// An asset being loaded over frames. Bytes are read and, for kinds that allow it, decoded on a
/// worker; the objects are made on the main thread otherwise. <see cref="Asset"/> is the first object
/// of the requested type, or null when the archive holds none.
/// </summary>
public sealed class AssetLoadRequest : AsyncOperation
{
    private readonly AssetArchive _archive;
    private readonly List<string> _candidates;
    private readonly Type _type;
    private int _index = -1;
    private Task<EngineObject[]>? _work;
    private readonly List<EngineObject> _all = new();

    internal AssetLoadRequest(AssetArchive archive, List<string> candidates, Type type)
    {
        _archive = archive;
        _candidates = candidates;
        _type = type;
        LoadingPump.Add(Step);
    }

    public EngineObject? Asset { get; private set; }

    /// <summary>Every object of the found asset assignable to the type (a texture with its sprites).</summary>
    public EngineObject[] AllAssets => _all.ToArray();

    public string? Error { get; private set; }

    private bool Step()
    {
        if (!EngineObject.IsAlive(_archive))
        {
            Error = $"archive \"{_archive.Name}\" was unloaded during the load";
            Complete();
            return true;
        }
        if (_work != null)
        {
            if (!_work.IsCompleted) return false;
            var path = _candidates[_index];
            if (_work.IsCompletedSuccessfully) Take(_archive.Keep(path, _work.Result));
            else
            {
                Error = _work.Exception?.GetBaseException().Message;
                Debug.LogError(Error);
            }
            _work = null;
            if (Asset != null) return Finish();
        }
        // Next candidate: cached objects answer at once; otherwise start (or do) the work.
        while (++_index < _candidates.Count)
        {
            SetProgress((float)_index / _candidates.Count);
            var path = _candidates[_index];
            var cached = _archive.Cached(path);
            if (cached != null)
            {
                Take(cached);
                if (Asset != null) return Finish();
                continue;
            }
            var kind = AssetKinds.For(path);
            if (kind.ThreadSafe)
            {
                _work = Task.Run(() => _archive.Make(path, kind));
                return false;
            }
            if (_archive.TryMakeChecked(path, kind, out var made, out var error)) Take(_archive.Keep(path, made));
            else
            {
                Error = error;
                Debug.LogError(error);
            }
            if (Asset != null) return Finish();
        }
        return Finish();
    }

    private void Take(EngineObject[] objects)
    {
        foreach (var o in objects)
            if (_type.IsInstanceOfType(o) && EngineObject.IsAlive(o)) _all.Add(o);
        Asset ??= _all.FirstOrDefault();
    }

    private bool Finish()
    {
        Complete();
        return true;
    }
}
