using System.Runtime.InteropServices;

namespace Avatar.Tests.Native;

/// <summary>An argument or result of the stand-in's entry calls: I for integers and booleans, F for floats, P for texts and pointers.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct StandInValue
{
    public long I;
    public float F;
    public nint P;
}
