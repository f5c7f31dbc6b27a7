using System.Runtime.CompilerServices;

namespace Kestrix.Engine;

/// <summary>Arrays used as lists with a count kept beside them, so that hot loops index them directly.</summary>
internal static class Growable
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(ref T[] arr, ref int count, in T v)
    {
        if (count == arr.Length) Array.Resize(ref arr, arr.Length * 2);
        arr[count++] = v;
    }

    /// <summary>Makes the array at least n long.</summary>
    public static void Grow<T>(ref T[] arr, int n)
    {
        if (arr.Length < n) Array.Resize(ref arr, n);
    }
}
