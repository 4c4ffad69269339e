using System.Globalization;
using System.IO.Compression;
using System.Runtime.ExceptionServices;
using System.Text.Json;
using Engine.Archives;

namespace Engine;

/// <summary>
/// An opened archive file: a zip holding a catalogue ("catalog.json": id, name and type of every
/// object) and one entry per object ("objects/ID.EXT": JSON, a mesh binary or a PNG). Archive
/// contents are outside input: objects are built only through <see cref="ArchiveCodecs"/>, every
/// size and count is bounded (<see cref="ArchiveLimits"/>), entry names are derived from ids and
/// never from the file, and a broken archive answers none instead of throwing. Objects load on
/// demand, with the objects they refer to; loading the same object again answers the same instance
/// while it lives. The archive holds what it loaded weakly, so unreferenced objects can be swept.
/// A load first decodes the textures and meshes its object reaches on worker threads, once every
/// one of them has passed its size and budget checks; objects are still built on the calling
/// thread, in the order a serial load builds them, and each decoded entry is used once. Main
/// thread only.
/// </summary>
public sealed class AssetArchive
{
    /// <summary>The name of the catalogue entry.</summary>
    public const string CatalogueEntryName = "catalog.json";

    /// <summary>The format tag of the catalogue.</summary>
    public const string FormatName = "orvy.asset-archive";

    /// <summary>The catalogue version this engine writes and reads.</summary>
    public const int FormatVersion = 1;

    private static readonly List<AssetArchive> OpenArchives = new();

    private readonly ZipArchive _zip;
    private readonly List<CatalogueEntry> _catalogue;
    private readonly Dictionary<int, CatalogueEntry> _byId;
    private readonly Dictionary<string, List<CatalogueEntry>> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<int, WeakReference<EngineObject>> _loaded = new();
    private readonly bool _listed;
    private readonly FileStream _file;
    private readonly Dictionary<int, Decoded> _decodedAhead = new();
    private readonly Dictionary<int, byte[]> _readAhead = new();

    // Scene objects and components of every template this archive built, and the decoded bytes of
    // every texture and mesh, by entry id: each entry counts once against the archive's budgets
    // however often it is loaded again.
    private readonly EntryTally _templateObjects = new();
    private readonly EntryTally _decodedBytes = new();

    // Bytes of the entries read since the last collection (see CollectReadEntries).
    private long _readSinceCollection;

    private AssetArchive(string path, FileStream file, ZipArchive zip, List<CatalogueEntry> catalogue, bool listed)
    {
        Path = path;
        _file = file;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        _zip = zip;
        _catalogue = catalogue;
        _byId = catalogue.ToDictionary(e => e.Id);
        foreach (var entry in catalogue)
        {
            if (!_byName.TryGetValue(entry.Name, out var named))
            {
                _byName[entry.Name] = named = new List<CatalogueEntry>(1);
            }
            named.Add(entry);
        }
        _listed = listed;
    }

    /// <summary>The file the archive was opened from.</summary>
    public string Path { get; }

    /// <summary>The file name without extension.</summary>
    public string Name { get; }

    /// <summary>True until <see cref="Unload"/>.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>
    /// Opens the archive file at <paramref name="path"/>; null (with a warning on the console) when
    /// the file is missing, not a regular file (a named pipe, a device), unreadable, not a zip, or
    /// its catalogue is malformed. Never throws, and never waits on what the path names.
    /// </summary>
    public static AssetArchive? LoadFromFile(string? path) => Open(path, listed: true);

    /// <summary>Every archive opened with <see cref="LoadFromFile"/> and not unloaded yet, in opening order.</summary>
    public static AssetArchive[] GetAllLoadedArchives() => OpenArchives.ToArray();

    /// <summary>Unloads every open archive, destroying what was loaded from them when asked.</summary>
    public static void UnloadAllArchives(bool unloadAllObjects)
    {
        foreach (var archive in OpenArchives.ToArray())
        {
            archive.Unload(unloadAllObjects);
        }
    }

    /// <summary>The names of the catalogue's objects, in catalogue order.</summary>
    public string[] GetAllAssetNames() => _catalogue.Select(e => e.Name).ToArray();

    /// <summary>True when the catalogue lists an object of this name.</summary>
    public bool Contains(string name) => FindEntries(name, typeof(EngineObject)).Any();

    /// <summary>
    /// The object of that name whose type fits <paramref name="type"/> (a template also fits a
    /// scene-object request, answering its root), loaded with everything it refers to; null when
    /// there is none, the archive is unloaded, or the object's data is broken (a warning says why).
    /// Names match exactly first, then ignoring case.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckLoaded("load \"" + name + "\""))
        {
            return null;
        }
        foreach (var entry in FindEntries(name, type))
        {
            var obj = Load(entry);
            if (obj is not null)
            {
                return Fit(obj, type);
            }
        }
        var unbuildable = Named(name).FirstOrDefault(e => e.Type is null);
        if (unbuildable is not null)
        {
            EngineConsole.LogWarning("AssetArchive " + Name + ": cannot load \"" + unbuildable.Name + "\": the type \"" + unbuildable.TypeName + "\" is not one archives build.");
        }
        return null;
    }

    /// <summary>The object of that name assignable to <typeparamref name="T"/>, or null.</summary>
    public T? LoadAsset<T>(string name) where T : EngineObject => (T?)LoadAsset(name, typeof(T));

    /// <summary>Every object of the catalogue that loads, in catalogue order; broken ones are skipped with a warning.</summary>
    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));

    /// <summary>Every object whose type fits <paramref name="type"/> that loads, in catalogue order.</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckLoaded("load all objects"))
        {
            return [];
        }
        var result = new List<EngineObject>();
        foreach (var entry in _catalogue)
        {
            if (entry.Type is not null && Fits(entry.Type, type) && Load(entry) is { } obj)
            {
                result.Add(Fit(obj, type));
            }
        }
        return result.ToArray();
    }

    /// <summary>Every object assignable to <typeparamref name="T"/> that loads.</summary>
    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>
    /// Closes the archive. With <paramref name="unloadAllLoadedObjects"/> every object loaded from it
    /// that is still alive is destroyed at once; without, they stay alive and usable. Later loads
    /// answer none. A second call does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded)
        {
            return;
        }
        IsLoaded = false;
        OpenArchives.Remove(this);
        _zip.Dispose();
        if (unloadAllLoadedObjects)
        {
            foreach (var id in _loaded.Keys.Order().ToArray())
            {
                if (_loaded[id].TryGetTarget(out var obj))
                {
                    EngineObject.DestroyImmediate(obj);
                }
            }
        }
        _loaded.Clear();
    }

    public override string ToString() => "AssetArchive " + Name + (IsLoaded ? "" : " (unloaded)");

    /// <summary>Opens an archive; unlisted ones (the resources archive) stay out of <see cref="GetAllLoadedArchives"/>.</summary>
    internal static AssetArchive? Open(string? path, bool listed)
    {
        if (string.IsNullOrEmpty(path))
        {
            EngineConsole.LogWarning("AssetArchive: no file given.");
            return null;
        }
        FileStream? stream = null;
        ZipArchive? zip = null;
        try
        {
            // Only a regular file is opened: opening a named pipe would block until a writer came.
            if (!FileKind.IsRegularFile(path) && File.Exists(path))
            {
                throw new IOException("it is not a regular file");
            }
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            if (zip.Entries.Count > ArchiveLimits.MaxEntries)
            {
                throw new InvalidDataException("the zip lists more than " + ArchiveLimits.MaxEntries.ToString(CultureInfo.InvariantCulture) + " entries");
            }
            long inflated = 0;
            foreach (var entry in zip.Entries)
            {
                // Entries are refused when they inflate past their declared size, so the declared
                // sizes bound what the whole archive can take.
                inflated += Math.Max(0, entry.Length);
                ArchiveLimits.Check(inflated, ArchiveLimits.MaxArchiveBytes, ArchiveLimits.ArchiveBytesBudget, "the zip");
            }
            var catalogueEntry = zip.GetEntry(CatalogueEntryName) ?? throw new InvalidDataException("there is no catalogue");
            var catalogue = ReadCatalogue(ReadEntry(catalogueEntry, ArchiveLimits.MaxCatalogueBytes));
            long json = 0;
            foreach (var entry in catalogue)
            {
                if (entry.Codec is null)
                {
                    continue;
                }
                var zipEntry = zip.GetEntry(entry.EntryName) ?? throw new InvalidDataException("the catalogue lists " + entry.EntryName + ", which is missing");
                if (entry.Codec.Extension == "json")
                {
                    json += Math.Max(0, zipEntry.Length);
                    ArchiveLimits.Check(json, ArchiveLimits.MaxArchiveJsonBytes, ArchiveLimits.ArchiveJsonBytesBudget, "the zip");
                }
            }
            var archive = new AssetArchive(path, stream, zip, catalogue, listed);
            if (listed)
            {
                OpenArchives.Add(archive);
            }
            return archive;
        }
        catch (Exception e)
        {
            if (zip is not null) zip.Dispose();
            else stream?.Dispose();
            EngineConsole.LogWarning("AssetArchive: cannot open \"" + path + "\": " + e.Message);
            return null;
        }
    }

    private static List<CatalogueEntry> ReadCatalogue(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
        {
            throw new InvalidDataException("the catalogue is not one of an asset archive");
        }
        if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v) || v != FormatVersion)
        {
            throw new InvalidDataException("the catalogue has an unknown version");
        }
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException("the catalogue lists no objects");
        }
        ArchiveLimits.Check(objects.GetArrayLength(), ArchiveLimits.MaxObjects, ArchiveLimits.ObjectsBudget, "the catalogue");
        var result = new List<CatalogueEntry>();
        var ids = new HashSet<int>();
        foreach (var item in objects.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object
                || !item.TryGetProperty("id", out var idElement) || idElement.ValueKind != JsonValueKind.Number || !idElement.TryGetInt32(out int id) || id <= 0
                || !item.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String
                || !item.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            {
                throw new InvalidDataException("a catalogue object is not { \"id\": positive number, \"name\": text, \"type\": text }");
            }
            string name = nameElement.GetString()!;
            string typeName = typeElement.GetString()!;
            if (name.Length > ArchiveLimits.MaxNameLength || typeName.Length > ArchiveLimits.MaxNameLength)
            {
                throw new InvalidDataException("a catalogue name is too long");
            }
            if (!ids.Add(id))
            {
                throw new InvalidDataException("the id " + id.ToString(CultureInfo.InvariantCulture) + " is listed twice");
            }
            var codec = ArchiveCodecs.Find(typeName, out var type);
            result.Add(new CatalogueEntry(id, name, typeName, type, codec));
        }
        return result;
    }

    /// <summary>Reads an entry whole, trusting neither its declared nor its compressed size beyond <paramref name="limit"/>.</summary>
    private static byte[] ReadEntry(ZipArchiveEntry entry, int limit)
    {
        if (entry.Length > limit)
        {
            throw new InvalidDataException(entry.FullName + " declares " + entry.Length.ToString(CultureInfo.InvariantCulture) + " bytes, more than allowed");
        }
        // An entry may inflate to its declared size and no further: the archive's total budget
        // was checked against the declared sizes, so the declared size is what the entry may take.
        var data = new byte[entry.Length];
        using var input = entry.Open();
        int filled = 0;
        int read;
        while (filled < data.Length && (read = input.Read(data, filled, data.Length - filled)) > 0)
        {
            filled += read;
        }
        if (input.ReadByte() >= 0)
        {
            throw new InvalidDataException(entry.FullName + " inflates to more than it declares");
        }
        return filled == data.Length ? data : data[..filled];
    }

    private IEnumerable<CatalogueEntry> FindEntries(string name, Type type)
    {
        var named = Named(name);
        var exact = named.Where(e => e.Type is not null && e.Name == name && Fits(e.Type, type));
        var loose = named.Where(e => e.Type is not null && e.Name != name && Fits(e.Type, type));
        return exact.Concat(loose);
    }

    /// <summary>The catalogue's entries of that name ignoring case, in catalogue order.</summary>
    private List<CatalogueEntry> Named(string name) => _byName.TryGetValue(name, out var named) ? named : [];

    private static bool Fits(Type stored, Type requested) =>
        requested.IsAssignableFrom(stored) || (stored == typeof(Template) && requested.IsAssignableFrom(typeof(SceneObject)) && requested != typeof(EngineObject));

    private static EngineObject Fit(EngineObject obj, Type requested) =>
        obj is Template template && !requested.IsInstanceOfType(obj) ? template.Root : obj;

    private bool CheckLoaded(string what)
    {
        if (IsLoaded)
        {
            return true;
        }
        EngineConsole.LogWarning("AssetArchive " + Name + ": cannot " + what + ", the archive has been unloaded.");
        return false;
    }

    /// <summary>Loads one object with everything it refers to; on any failure nothing built by this call stays.</summary>
    private EngineObject? Load(CatalogueEntry entry)
    {
        if (AliveLoaded(entry.Id) is { } existing)
        {
            return existing;
        }
        DecodeAhead(entry);
        var session = new List<(CatalogueEntry Entry, EngineObject Obj, object? Pending)>();
        var context = new ArchiveReadContext(Name, id => _byId.TryGetValue(id, out var e) ? Materialize(e, session) : null);
        try
        {
            var obj = Materialize(entry, session);
            for (int i = 0; i < session.Count; i++)
            {
                var (e, built, pending) = session[i];
                context.Source = Describe(e);
                e.Codec!.Fill(built, pending, context);
                session[i] = (e, built, null);
            }
            _decodedAhead.Clear();
            _readAhead.Clear();
            return obj;
        }
        catch (Exception e)
        {
            _decodedAhead.Clear();
            _readAhead.Clear();
            foreach (var (built, obj, pending) in session)
            {
                (pending as IDisposable)?.Dispose();
                _loaded.Remove(built.Id);
                _templateObjects.Set(built.Id, 0);
                _decodedBytes.Set(built.Id, 0);
                EngineObject.DestroyImmediate(obj);
            }
            EngineConsole.LogWarning("AssetArchive " + Name + ": cannot load \"" + entry.Name + "\": " + e.Message);
            return null;
        }
    }

    private EngineObject Materialize(CatalogueEntry entry, List<(CatalogueEntry, EngineObject, object?)> session)
    {
        if (AliveLoaded(entry.Id) is { } existing)
        {
            return existing;
        }
        var codec = entry.Codec ?? throw new InvalidDataException(Describe(entry) + ": the type \"" + entry.TypeName + "\" is not one archives build");
        var zipEntry = _zip.GetEntry(entry.EntryName) ?? throw new InvalidDataException(Describe(entry) + ": the entry is missing");
        EngineObject obj;
        object? pending;
        // Creating resolves no references; those wait for the fill step.
        var createContext = new ArchiveReadContext(Describe(entry), _ => null)
        {
            ArchiveTemplateObjects = _templateObjects.Others(entry.Id),
            ArchiveDecodedBytes = _decodedBytes.Others(entry.Id),
        };
        if (_decodedAhead.Remove(entry.Id, out var decoded))
        {
            decoded.Error?.Throw();
            // The step ahead checked the sum of what it decoded against the budget; counting each
            // entry here records it as the serial path does.
            createContext.CountDecodedBytes(decoded.Cost.Counted);
            obj = codec.CreateDecoded(decoded.Data, decoded.Value!, entry.Name, entry.Type!, createContext, out pending);
        }
        else
        {
            byte[] data = _readAhead.Remove(entry.Id, out var read) ? read : ReadCounted(zipEntry);
            obj = codec.Create(data, entry.Name, entry.Type!, createContext, out pending);
        }
        if (!entry.Type!.IsInstanceOfType(obj))
        {
            (pending as IDisposable)?.Dispose();
            EngineObject.DestroyImmediate(obj);
            throw new InvalidDataException(Describe(entry) + ": the codec built a " + obj.GetType().Name);
        }
        _loaded[entry.Id] = new WeakReference<EngineObject>(obj);
        _templateObjects.Set(entry.Id, createContext.TemplateObjects);
        _decodedBytes.Set(entry.Id, createContext.DecodedBytes);
        session.Add((entry, obj, pending));
        return obj;
    }

    /// <summary>Reads an entry whole for the calling thread, collecting what earlier reads left first.</summary>
    private byte[] ReadCounted(ZipArchiveEntry entry)
    {
        CollectReadEntries();
        var data = ReadEntry(entry, ArchiveLimits.MaxEntryBytes);
        _readSinceCollection += data.Length;
        return data;
    }

    /// <summary>
    /// Collects garbage once the entries read since the last collection come to
    /// <see cref="ArchiveLimits.MaxUncollectedEntryBytes"/>, before more is read, and gives the
    /// memory back to the system. An entry's bytes are garbage once its object is built, but the
    /// collector keeps large arrays until its own budget runs out, and keeps what it collects for
    /// later arrays, which the image decoder's native buffers cannot use: sixteen 14 MB PNGs behind
    /// one asset peaked at 514 to 928 MB, 344 MB collected so; two incompressible 125 MB ones, read
    /// ahead and then refused, at 543 MB with the memory kept and 419 MB given back.
    /// </summary>
    private void CollectReadEntries()
    {
        if (_readSinceCollection >= ArchiveLimits.MaxUncollectedEntryBytes)
        {
            _readSinceCollection = 0;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
    }

    /// <summary>
    /// Reads and decodes the textures and meshes not loaded yet that <paramref name="start"/>
    /// reaches through its references, on worker threads, in two passes: first every entry's
    /// declared size is checked against the entry and archive budgets and the entries are inflated
    /// in parallel, each worker through its own view of the file; then every inflated entry passes
    /// its codec's checks (counts and budgets) on this thread, and only then are they decoded in
    /// parallel. What they decode to counts against the archive's decoded budget as the serial
    /// path counts it, all of them together before any decodes; and since this step holds every
    /// entry it inflated until the load has built them, it runs only when their bytes fit the
    /// budget beside that count. When anything is refused or does not fit before decoding, nothing
    /// is decoded ahead and each object reads (and fails) as it would without this step, one at a
    /// time. A failure of one entry is kept with it and raised where a serial load meets it.
    /// The JSON entries read to find the references are kept for the build, so nothing is
    /// inflated twice.
    /// </summary>
    private void DecodeAhead(CatalogueEntry start)
    {
        var work = new List<CatalogueEntry>();
        try
        {
            long declared = 0;
            var seen = new HashSet<int> { start.Id };
            var pending = new Stack<CatalogueEntry>();
            pending.Push(start);
            while (pending.Count > 0)
            {
                var entry = pending.Pop();
                if (entry.Codec is not { } codec || AliveLoaded(entry.Id) is not null || _zip.GetEntry(entry.EntryName) is not { } zipEntry)
                {
                    continue;
                }
                if (codec.DecodesAhead)
                {
                    if (zipEntry.Length > ArchiveLimits.MaxEntryBytes)
                    {
                        return;
                    }
                    declared += zipEntry.Length;
                    work.Add(entry);
                    continue;
                }
                if (codec.Extension != "json")
                {
                    continue;
                }
                byte[] data = ReadCounted(zipEntry);
                _readAhead[entry.Id] = data;
                foreach (int id in ReferencedIds(data))
                {
                    if (seen.Add(id) && _byId.TryGetValue(id, out var next))
                    {
                        pending.Push(next);
                    }
                }
            }
            if (work.Count < 2 || declared > ArchiveLimits.MaxArchiveBytes)
            {
                return;
            }
        }
        catch (Exception)
        {
            return;
        }
        CollectReadEntries();
        var results = new Decoded[work.Count];
        Parallel.For(0, work.Count, () => (ZipArchive?)null, (i, _, view) =>
        {
            var entry = work[i];
            try
            {
                view ??= new ZipArchive(new FileView(_file.SafeFileHandle), ZipArchiveMode.Read);
                results[i] = new Decoded(ReadEntry(view.GetEntry(entry.EntryName)!, ArchiveLimits.MaxEntryBytes), null, null, default);
            }
            catch (Exception e)
            {
                results[i] = new Decoded([], null, ExceptionDispatchInfo.Capture(e), default);
            }
            return view;
        }, view => view?.Dispose());
        _readSinceCollection += results.Sum(r => (long)r.Data.Length);
        // What the archive decoded before, without the entries decoded again here (reclaimed ones),
        // and the entries held until they are built.
        long decodedBytes = _decodedBytes.Total;
        long held = 0;
        try
        {
            for (int i = 0; i < work.Count; i++)
            {
                decodedBytes -= _decodedBytes.Of(work[i].Id);
                held += results[i].Data.Length;
                if (results[i].Error is null)
                {
                    results[i] = results[i] with { Cost = work[i].Codec!.CheckAhead(results[i].Data, Describe(work[i])) };
                    decodedBytes += results[i].Cost.Counted;
                }
            }
        }
        catch (Exception)
        {
            return;
        }
        if (decodedBytes + held > ArchiveLimits.MaxArchiveDecodedBytes)
        {
            return;
        }

        var gate = new DecodeGate();
        Parallel.For(0, work.Count, i =>
        {
            var (data, _, error, cost) = results[i];
            if (error is not null)
            {
                return;
            }
            gate.Enter(cost.Held);
            try
            {
                results[i] = new Decoded(data, work[i].Codec!.DecodeAhead(data, Describe(work[i])), null, cost);
            }
            catch (Exception e)
            {
                results[i] = new Decoded(data, null, ExceptionDispatchInfo.Capture(e), cost);
            }
            finally
            {
                gate.Exit(cost.Held);
            }
        });
        for (int i = 0; i < work.Count; i++)
        {
            _decodedAhead[work[i].Id] = results[i];
        }
    }

    /// <summary>The ids named by { "ref": id } anywhere in a JSON entry.</summary>
    private static List<int> ReferencedIds(byte[] json)
    {
        var ids = new List<int>();
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 256 });
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.PropertyName && reader.ValueTextEquals("ref"u8)
                && reader.Read() && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int id))
            {
                ids.Add(id);
            }
        }
        return ids;
    }

    private EngineObject? AliveLoaded(int id) =>
        _loaded.TryGetValue(id, out var weak) && weak.TryGetTarget(out var obj) && !obj.IsDestroyed ? obj : null;

    private string Describe(CatalogueEntry entry) => Name + ": " + entry.EntryName + " (\"" + entry.Name + "\")";

    /// <summary>An entry's bytes with what decoding them ahead gave: the decoded data or the failure, and what decoding it costs.</summary>
    private sealed record Decoded(byte[] Data, object? Value, ExceptionDispatchInfo? Error, DecodeCost Cost);

    /// <summary>
    /// Lets entries decode together only while what their decoders hold at once stays within
    /// <see cref="Bytes"/>, what one decode may hold beyond the budget; a larger one decodes alone.
    /// Each decode's count is within the budget already, so the decodes in flight hold no more
    /// than the one decode of the serial path may.
    /// </summary>
    private sealed class DecodeGate
    {
        public const long Bytes = ArchiveLimits.MaxDecodeTransientBytes;

        private readonly object _lock = new();
        private long _inFlight;

        public void Enter(long bytes)
        {
            long cost = Math.Min(bytes, Bytes);
            lock (_lock)
            {
                while (_inFlight > 0 && _inFlight + cost > Bytes)
                {
                    Monitor.Wait(_lock);
                }
                _inFlight += cost;
            }
        }

        public void Exit(long bytes)
        {
            lock (_lock)
            {
                _inFlight -= Math.Min(bytes, Bytes);
                Monitor.PulseAll(_lock);
            }
        }
    }

    /// <summary>A count per catalogue entry and their total, for a budget that counts each entry once.</summary>
    private sealed class EntryTally
    {
        private readonly Dictionary<int, long> _byEntry = new();

        public long Total { get; private set; }

        public long Of(int id) => _byEntry.GetValueOrDefault(id);

        /// <summary>The total without the entry's own count.</summary>
        public long Others(int id) => Total - Of(id);

        /// <summary>Records the entry's count, replacing what it counted before; 0 forgets it.</summary>
        public void Set(int id, long count)
        {
            Total += count - Of(id);
            if (count > 0)
            {
                _byEntry[id] = count;
            }
            else
            {
                _byEntry.Remove(id);
            }
        }
    }

    private sealed record CatalogueEntry(int Id, string Name, string TypeName, Type? Type, ArchiveCodec? Codec)
    {
        public string EntryName { get; } = EntryNameOf(Id, Codec);
    }

    /// <summary>The entry name of an object in the zip; shared with the writer.</summary>
    internal static string EntryNameOf(int id, ArchiveCodec? codec) => "objects/" + id.ToString(CultureInfo.InvariantCulture) + "." + (codec?.Extension ?? "bin");
}
