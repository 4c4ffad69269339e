namespace OpvCore;

/// <summary>
/// Addresses of the host library's functions, each looked up by name the first time it is asked
/// for and kept for the life of the table; a failed lookup is kept too, so nothing is looked up
/// twice. <see cref="Process"/> is the table of the loaded host library.
/// </summary>
internal sealed class NativeImportTable
{
    private const nint NotFound = -1;

    private static readonly string[] s_names = Enum.GetNames<NativeImport>();

    private readonly Func<string, nint> _resolve;
    private readonly Func<string?> _failure;
    private readonly nint[] _addresses = new nint[s_names.Length];
    private readonly int[] _reported = new int[s_names.Length];

    /// <summary>Makes a table whose lookups go to <paramref name="resolve"/> (0 means missing).</summary>
    /// <param name="failure">Why lookups fail wholesale (for example no library), or null.</param>
    public NativeImportTable(Func<string, nint> resolve, Func<string?>? failure = null)
    {
        _resolve = resolve;
        _failure = failure ?? (() => null);
    }

    /// <summary>The table of the process's host library.</summary>
    public static NativeImportTable Process { get; } =
        new(OrvyAvatarNativeLibrary.Resolve, () => OrvyAvatarNativeLibrary.LoadFailure);

    /// <summary>Why every lookup fails (the host library could not be loaded), or null when it is there.</summary>
    public string? LibraryFailure => _failure();

    /// <summary>The export name of an import.</summary>
    public static string NameOf(NativeImport import) => s_names[(int)import];

    /// <summary>The function's address, or 0 when the library lacks it.</summary>
    public nint Find(NativeImport import)
    {
        var index = (int)import;
        var address = Volatile.Read(ref _addresses[index]);
        if (address == 0)
        {
            address = _resolve(s_names[index]);
            if (address == 0)
            {
                address = NotFound;
            }

            Volatile.Write(ref _addresses[index], address);
        }

        return address == NotFound ? 0 : address;
    }

    /// <summary>
    /// The function's address; throws when it is missing: <see cref="DllNotFoundException"/>
    /// without a library, else <see cref="EntryPointNotFoundException"/>.
    /// </summary>
    public nint Require(NativeImport import)
    {
        var address = Find(import);
        return address != 0 ? address : throw MissingFailure(import);
    }

    /// <summary>
    /// As <see cref="Require"/>, for callbacks and notices: the first time the function is found
    /// missing, one error line names it; later misses throw without a line.
    /// </summary>
    public nint RequireNotice(NativeImport import)
    {
        var address = Find(import);
        if (address != 0)
        {
            return address;
        }

        var failure = MissingFailure(import);
        if (Interlocked.Exchange(ref _reported[(int)import], 1) == 0)
        {
            PvLog.e("NativeBridge", failure.Message);
        }

        throw failure;
    }

    private Exception MissingFailure(NativeImport import)
    {
        var failure = _failure();
        return failure is not null
            ? new DllNotFoundException($"{OrvyAvatarNativeLibrary.Name}: {failure}; cannot call {NameOf(import)}")
            : new EntryPointNotFoundException($"{OrvyAvatarNativeLibrary.Name} has no function {NameOf(import)}");
    }
}
