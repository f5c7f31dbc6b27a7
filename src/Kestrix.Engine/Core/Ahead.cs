using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Kestrix.Engine;

/// <summary>
/// Asks the memory for an object a little before it is used. The frame loops walk tens of
/// thousands of shots that lie all over the heap; fetching the next few while working on the
/// current one hides most of the waiting. Only a hint: nothing is read, and an object the
/// collector has moved in between is merely fetched in vain.
/// </summary>
internal static class Ahead
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Fetch(object? o, int lines = 1)
    {
        if (o is null || !Sse.IsSupported) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0(p);
        for (int k = 1; k < lines; k++) Sse.Prefetch0(p + 64 * k);
    }

    /// <summary>The same for an element of an array of structs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Fetch<T>(ref T element) where T : struct
    {
        if (!Sse.IsSupported) return;
        Sse.Prefetch0(Unsafe.AsPointer(ref element));
    }
}
