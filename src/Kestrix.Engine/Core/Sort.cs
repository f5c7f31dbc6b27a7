namespace Kestrix.Engine;

/// <summary>Sorts that allocate nothing: the runtime's sort makes its helper on first use, in the middle of a frame.</summary>
internal static class Sort
{
    /// <summary>Sorts the first n entries in place: by insertion when few, by heap sort otherwise.</summary>
    public static void Ascending(int[] a, int n)
    {
        if (n <= 16)
        {
            for (int i = 1; i < n; i++)
            {
                int v = a[i], j = i - 1;
                while (j >= 0 && a[j] > v) { a[j + 1] = a[j]; j--; }
                a[j + 1] = v;
            }
            return;
        }
        // a max-heap, its top moved to the end one by one
        for (int i = n / 2 - 1; i >= 0; i--) SiftDown(a, i, n);
        for (int end = n - 1; end > 0; end--)
        {
            (a[0], a[end]) = (a[end], a[0]);
            SiftDown(a, 0, end);
        }
    }

    private static void SiftDown(int[] a, int i, int n)
    {
        int v = a[i];
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= n) break;
            if (c + 1 < n && a[c + 1] > a[c]) c++;
            if (a[c] <= v) break;
            a[i] = a[c];
            i = c;
        }
        a[i] = v;
    }
}
