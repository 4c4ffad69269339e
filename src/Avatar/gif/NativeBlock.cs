using System.Runtime.InteropServices;

namespace OrvyAvatar.Gif;

/// <summary>
/// A large block of a recording's memory outside the managed heap (a stored frame's pixels, an
/// encoder's colour memo), taken from the operating system on its own and given back to it the
/// moment it is freed, so that the resident memory of recordings follows what they keep instead of
/// the collector's schedule. On Linux and Android each block is a private anonymous mapping of its
/// own (mmap, munmap): the C allocator would serve blocks of these sizes from its heap once one had
/// been freed (its mapping threshold rises to the largest block freed) and keep that heap's pages
/// after a free. Elsewhere the native allocator serves them, which maps blocks of these sizes
/// directly. Freeing is idempotent and may run on any thread; a block let go without it is freed by
/// its finalizer.
/// </summary>
internal sealed unsafe class NativeBlock
{
    private const int PROT_READ = 1, PROT_WRITE = 2, MAP_PRIVATE = 2, MAP_ANONYMOUS = 0x20;

    private static readonly bool s_mapped = OperatingSystem.IsLinux() || OperatingSystem.IsAndroid();

    private nint _address;

    private NativeBlock(nint address, int length)
    {
        _address = address;
        Length = length;
    }

    ~NativeBlock() => Free();

    /// <summary>The block's size in bytes.</summary>
    public int Length { get; }

    /// <summary>Whether the block has been freed.</summary>
    public bool IsFreed => Volatile.Read(ref _address) == 0;

    /// <summary>The block's bytes; refused once it is freed.</summary>
    public Span<byte> Span
    {
        get
        {
            var address = Volatile.Read(ref _address);
            ObjectDisposedException.ThrowIf(address == 0, this);
            return new Span<byte>((void*)address, Length);
        }
    }

    /// <summary>
    /// The block's first byte, for users that keep the block alive and unfreed while they use it;
    /// refused once it is freed.
    /// </summary>
    public byte* Pointer
    {
        get
        {
            var address = Volatile.Read(ref _address);
            ObjectDisposedException.ThrowIf(address == 0, this);
            return (byte*)address;
        }
    }

    /// <summary>A block of <paramref name="length"/> bytes (at least one): all zero when <paramref name="zeroed"/>, otherwise undefined until written.</summary>
    public static NativeBlock Allocate(int length, bool zeroed = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(length, 1);
        nint address;
        if (s_mapped)
        {
            // A fresh mapping reads as zeros.
            address = mmap(0, length, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
            if (address == -1)
            {
                throw new OutOfMemoryException("No memory for a block of " + length + " bytes.");
            }
        }
        else
        {
            address = (nint)(zeroed ? NativeMemory.AllocZeroed((nuint)length) : NativeMemory.Alloc((nuint)length));
        }

        return new NativeBlock(address, length);
    }

    /// <summary>Gives the block back to the operating system; a second call does nothing.</summary>
    public void Free()
    {
        var address = Interlocked.Exchange(ref _address, 0);
        if (address == 0)
        {
            return;
        }

        if (s_mapped)
        {
            _ = munmap(address, Length);
        }
        else
        {
            NativeMemory.Free((void*)address);
        }

        GC.SuppressFinalize(this);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern nint mmap(nint addr, nint length, int prot, int flags, int fd, nint offset);

    [DllImport("libc", SetLastError = true)]
    private static extern int munmap(nint addr, nint length);
}
