/*
 * Sums the bytes a thread allocates per key: call Mark before the measured work and Add after it,
 * on the same thread.
 */
namespace ElementHeist.Engine;
public static class AllocProbe
{
    public static readonly Dictionary<string, long> Bytes = [];
    public static bool On;
    public static long Mark() => GC.GetAllocatedBytesForCurrentThread();
    public static void Add(Type t, int phase, long mark)
    {
        if (!On) return;
        var d = GC.GetAllocatedBytesForCurrentThread() - mark;
        // Name omits the namespace, so same-named types share a total. The key is built after the
        // reading, keeping its own allocation out of d.
        if (d > 0) { var key = t.Name + "/" + phase; Bytes[key] = Bytes.GetValueOrDefault(key) + d; }
    }
    public static void Add(string key, long mark)
    {
        if (!On) return;
        var d = GC.GetAllocatedBytesForCurrentThread() - mark;
        if (d > 0) { Bytes[key] = Bytes.GetValueOrDefault(key) + d; }
    }
}
