namespace Zandoria.Engine.Core;

/// <summary>
/// Names the code that allocates on the frame thread, to the byte: while one is
/// <see cref="Active"/>, the runtime measures each behaviour tick, sequence step, contact
/// report and system stage and charges what it allocated to the behaviour's (or system's) type
/// and the call. Each site is charged only its own bytes: what a nested site allocated is charged
/// to that site, and the probe's own bookkeeping to nobody. A profiling tool for the frame path;
/// off (null) in the game, where each site costs one null check.
/// </summary>
public sealed class AllocationProbe
{
    /// <summary>
    /// The probe in use on this thread (the frame thread), or null. Per thread: frames run on other
    /// threads at the same time (tests) are neither probed nor disturbed by its bookkeeping.
    /// </summary>
    [ThreadStatic] public static AllocationProbe? Active;

    public readonly record struct Site(Type Who, string What, Type? Detail);

    public sealed class Stat
    {
        public long Bytes;
        public int Calls;
        public long Max;
        /// <summary>The frame of the largest call.</summary>
        public int MaxFrame;
    }

    private readonly Dictionary<Site, Stat> _sites = new(256);
    private readonly List<(Site, long)> _frame = new(256);
    // bytes of nested sites, per open depth, so a site is charged only its own
    private readonly long[] _nested = new long[64];
    private int _depth;
    private long _own;

    private static readonly string[] s_stages = Enum.GetNames<FrameStage>();
    /// <summary>A stage's name without making a string at the call.</summary>
    public static string StageName(FrameStage stage) => (uint)stage < (uint)s_stages.Length ? s_stages[(int)stage] : "stage";

    private static readonly string[] s_contacts =
        ["OnCollisionEnter", "OnCollisionStay", "OnCollisionExit", "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit"];
    /// <summary>A contact report's name (phase: enter, stay, exit).</summary>
    public static string ContactName(bool trigger, int phase) => s_contacts[(trigger ? 3 : 0) + Math.Clamp(phase, 0, 2)];

    private long Now() => GC.GetAllocatedBytesForCurrentThread() - _own;

    /// <summary>Opens a site; pass what it returns to <see cref="End"/>.</summary>
    public long Begin()
    {
        if (_depth < _nested.Length) _nested[_depth] = 0;
        _depth++;
        return Now();
    }

    public void End(long from, object who, string what, Type? detail = null)
    {
        long total = Now() - from;
        // a callback is charged to its owner's type, the method's own type as the detail
        if (who is Delegate d)
        {
            long naming = GC.GetAllocatedBytesForCurrentThread();
            Type? owner = d.Method.DeclaringType;
            // a lambda's method lives in a nested class of the type that wrote it
            while (owner is { IsNested: true } && owner.Name.StartsWith('<')) owner = owner.DeclaringType;
            who = owner ?? typeof(Delegate);
            what = what + " " + d.Method.Name;
            _own += GC.GetAllocatedBytesForCurrentThread() - naming;
        }
        _depth = Math.Max(0, _depth - 1);
        long nested = _depth < _nested.Length ? _nested[_depth] : 0;
        if (_depth > 0 && _depth - 1 < _nested.Length) _nested[_depth - 1] += total;
        long self = total - nested;
        if (self <= 0) return;
        long before = GC.GetAllocatedBytesForCurrentThread();
        _frame.Add((new Site(who as Type ?? who.GetType(), what, detail), self));
        _own += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Ends a frame: its charges are kept when <paramref name="keep"/> (a steady frame), and
    /// dropped for a frame that turned out to load a scene.
    /// </summary>
    public void EndFrame(bool keep, int frame)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        if (keep)
        {
            foreach ((Site key, long self) in _frame)
            {
                if (!_sites.TryGetValue(key, out Stat? s)) _sites[key] = s = new Stat();
                s.Bytes += self;
                s.Calls++;
                if (self > s.Max) { s.Max = self; s.MaxFrame = frame; }
            }
        }
        _frame.Clear();
        _own += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>The sites that allocated, most bytes first.</summary>
    public IEnumerable<KeyValuePair<Site, Stat>> Sites()
    {
        var list = new List<KeyValuePair<Site, Stat>>(_sites);
        list.Sort(static (a, b) => b.Value.Bytes.CompareTo(a.Value.Bytes));
        return list;
    }

    /// <summary>All bytes charged.</summary>
    public long Charged
    {
        get
        {
            long sum = 0;
            foreach (Stat s in _sites.Values) sum += s.Bytes;
            return sum;
        }
    }

    /// <summary>The probe's own bookkeeping, to take out of a frame's count.</summary>
    public long Own => _own;
}
